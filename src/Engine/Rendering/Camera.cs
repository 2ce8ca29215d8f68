using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A view of the world: it looks along its node's forward axis (+z) with its up axis (+y) up,
/// orthographic (for UI and 2D) or perspective. Screen points are pixels with the origin at the
/// top-left and y downwards, the same as the input model's; their z is the distance in front of
/// the camera. Transforms use row vectors.
/// </summary>
public class Camera : Behaviour
{
    protected internal override void OnEnabled() => FrameRenderer.For(Runtime).Add(this);

    protected internal override void OnDisabled() => FrameRenderer.For(Runtime).Remove(this);

    /// <summary>True for an orthographic projection.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view's height in world units, for an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for a perspective camera.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float DrawOrder { get; set; }

    /// <summary>Whether the camera clears the screen to <see cref="BackgroundColor"/> before it draws.</summary>
    public bool ClearsScreen { get; set; } = true;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers the camera draws: bit n stands for layer n.</summary>
    public int LayerMask { get; set; } = -1;

    /// <summary>The screen size the conversions use; the runtime's screen when this camera is on a scene object.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize ?? DefaultScreenSize();
        set => _screenSize = value;
    }

    private Vector2? _screenSize;   // set for a camera without a scene object, or by a test

    /// <summary>World to view: the inverse of the node's position and rotation (its scale does not count).</summary>
    public virtual Matrix4x4 ViewMatrix
    {
        get
        {
            var node = Node;
            return Matrix4x4.CreateTranslation(-node.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(node.Rotation));
        }
    }

    /// <summary>View to clip space; x and y in -1..1 with y upwards, z in -1..1 from the near to the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var size = ScreenSize;
            float aspect = size.Y > 0 ? size.X / size.Y : 1f;
            float n = NearClip, f = FarClip;
            if (Orthographic)
            {
                float h = OrthographicSize > 0 ? OrthographicSize : 1f;
                return new Matrix4x4(
                    1f / (h * aspect), 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                1f / (t * aspect), 0, 0, 0,
                0, 1f / t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>Where a world point appears: screen pixels, and its distance in front of the camera as z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = Orthographic || clip.W == 0 ? 1 : clip.W;
        var size = ScreenSize;
        return new Vector3((clip.X / w + 1) * 0.5f * size.X, (1 - clip.Y / w) * 0.5f * size.Y, view.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (nx, ny) = Ndc(screen);
        Vector3 view;
        if (Orthographic)
        {
            float h = OrthographicSize > 0 ? OrthographicSize : 1f;
            view = new Vector3(nx * h * Aspect, ny * h, screen.Z);
        }
        else
        {
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            view = new Vector3(nx * t * Aspect * screen.Z, ny * t * screen.Z, screen.Z);
        }
        Matrix4x4.Invert(ViewMatrix, out var toWorld);
        return Vector3.Transform(view, toWorld);
    }

    /// <summary>The ray from the camera through a screen pixel, in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClip));
        var far = ScreenToWorldPoint(new Vector3(screen, FarClip));
        return (near, Vector3.Normalize(far - near));
    }

    /// <summary>
    /// The camera of canvases that draw straight onto the screen: orthographic, world units equal
    /// to pixels, y upwards, the origin at the bottom-left corner of the screen.
    /// </summary>
    public static Camera CreateScreenOverlay(Vector2 screenSize)
    {
        var c = new OverlayCamera();
        c.FitScreen(screenSize);
        return c;
    }

    /// <summary>Follows a new screen size, for a screen camera.</summary>
    public void FitScreen(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        OrthographicSize = screenSize.Y / 2;
    }

    private float Aspect => ScreenSize.Y > 0 ? ScreenSize.X / ScreenSize.Y : 1f;

    private (float X, float Y) Ndc(Vector3 screen)
    {
        var size = ScreenSize;
        return (size.X > 0 ? screen.X / size.X * 2 - 1 : 0, size.Y > 0 ? 1 - screen.Y / size.Y * 2 : 0);
    }

    private Vector2 DefaultScreenSize()
    {
        var screen = Runtime.Screen;
        return new Vector2(screen.Width, screen.Height);
    }

    /// <summary>A camera that belongs to no scene object: it sits at the screen's centre.</summary>
    private sealed class OverlayCamera : Camera
    {
        public OverlayCamera()
        {
            Orthographic = true;
            NearClip = -1000f;
            FarClip = 1000f;
            ClearsScreen = false;
        }

        public override Matrix4x4 ViewMatrix => Matrix4x4.CreateTranslation(-ScreenSize.X / 2, -ScreenSize.Y / 2, 0);
    }
}
