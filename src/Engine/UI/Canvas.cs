using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One UI unit is <see cref="Canvas.ConstantScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is scaled to the screen by <see cref="Canvas.MatchMode"/>.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blend between fitting the width (0) and the height (1) by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference rectangle stays visible; the canvas grows in one direction.</summary>
    Expand,
    /// <summary>The canvas fills the screen; the reference rectangle is cut in one direction.</summary>
    Shrink,
}

/// <summary>
/// The root of a UI tree. Each frame it fits its node to the screen, scaled from the reference
/// resolution, lays out its layout groups, rebuilds the meshes that changed and draws its graphics
/// in hierarchy order (parents before children, siblings in order). Without a camera it draws on
/// top of everything straight onto the screen; with one, it fills that camera's view at
/// <see cref="PlaneDistance"/>. It is the raycaster of its graphics.
/// </summary>
public sealed class Canvas : Behaviour, IRaycaster, IDrawSource
{
    private readonly List<Graphic> _graphics = new();   // drawn in the last prepare, in drawing order
    private readonly List<Rect?> _clips = new();        // screen clip of each graphic above, null for none
    private Camera? _overlay;                           // this canvas's screen camera when it has none of its own

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 fits the reference width to the screen, 1 its height, between blends them.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>The camera the canvas is drawn by and raycast through; null for the screen overlay.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance in front of <see cref="WorldCamera"/> at which the canvas is placed.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Canvases of one camera draw in increasing order; higher ones are hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Rounds text reference points to whole pixels.</summary>
    public bool PixelPerfect { get; set; }

    /// <summary>Screen pixels per UI unit, as of the last fit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The camera the canvas is seen through: its own or its screen camera.</summary>
    public Camera EventCamera => WorldCamera ?? (_overlay ??= Camera.CreateScreenOverlay(ScreenSize));

    /// <summary>The graphics drawn in the last frame, in drawing order.</summary>
    public IReadOnlyList<Graphic> DrawnGraphics => _graphics;

    public RectNode RectNode => SceneObject.RectNode ?? throw new InvalidOperationException($"the canvas on \"{Name}\" needs a UI node");

    Camera? IRaycaster.EventCamera => EventCamera;

    bool IRaycaster.IsActive => IsActiveAndEnabled;

    Camera? IDrawSource.TargetCamera => WorldCamera;

    bool IDrawSource.InWorld => false;

    int IDrawSource.Layer => SceneObject.Layer;

    private Vector2 ScreenSize => new(Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>The scale factor for a screen of <paramref name="screen"/> pixels.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        if (screen.X <= 0 || screen.Y <= 0) return 1f;
        float wx = screen.X / ReferenceResolution.X, hy = screen.Y / ReferenceResolution.Y;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(wx, hy),
            ScreenMatchMode.Shrink => Math.Max(wx, hy),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(wx), MathF.Log2(hy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }

    /// <summary>Fits the canvas to the screen, lays out and rebuilds meshes: what a frame does before drawing.</summary>
    public void UpdateCanvas() => Prepare(ScreenSize);

    public void Prepare(Vector2 screen)
    {
        Fit(screen);
        LayoutGroup.LayoutTree(RectNode);
        Gather();
        // A mesh rebuild can grow the glyph atlas, which dirties text built earlier in this pass.
        for (int round = 0; round < 3; round++)
        {
            bool any = false;
            foreach (var g in _graphics) any |= g.Rebuild();
            if (!any) break;
        }
    }

    public void Collect(RenderPass pass)
    {
        for (int i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            if (g.IsDestroyed || g.Mesh.IndexCount == 0) continue;
            var tint = Graphic.ToRgba(g.Tint);
            if (tint.A == 0) continue;
            var clip = _clips[i];
            pass.Items.Add(new DrawItem
            {
                Mesh = g.Mesh,
                World = g.Node.LocalToWorld,
                Texture = g.MainTexture,
                Atlas = g.MainAtlas,
                Material = g.Material,
                Tint = tint,
                Clipped = clip.HasValue,
                Clip = clip ?? default,
            });
        }
    }

    /// <summary>Graphics under a screen point that accept rays, front-most (drawn last) first.</summary>
    public void Raycast(Vector2 screen, List<RaycastHit> hits)
    {
        var camera = EventCamera;
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (!g.RaycastTarget || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            if (_clips[i] is { } clip && !clip.Contains(screen)) continue;
            if (!TryHitRect(g.RectNode, screen, camera, out var world)) continue;
            if (!g.IsRaycastLocationValid(screen, camera)) continue;
            hits.Add(new RaycastHit(g.SceneObject, this, camera, g.Depth, 0, world));
        }
    }

    /// <summary>Where the ray through a screen point meets a UI node's plane, when that lies inside its rectangle.</summary>
    public static bool TryHitRect(RectNode node, Vector2 screen, Camera camera, out Vector3 world)
    {
        if (!TryScreenToWorldOnPlane(node, screen, camera, out world)) return false;
        var local = node.InverseTransformPoint(world);
        return node.Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The point of a UI node's plane under a screen point, in the node's own space; false when the plane is edge-on.</summary>
    public static bool TryScreenToLocal(RectNode node, Vector2 screen, Camera camera, out Vector2 local)
    {
        local = default;
        if (!TryScreenToWorldOnPlane(node, screen, camera, out var world)) return false;
        var p = node.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    private static bool TryScreenToWorldOnPlane(RectNode node, Vector2 screen, Camera camera, out Vector3 world)
    {
        var (origin, dir) = camera.ScreenPointToRay(screen);
        var m = node.LocalToWorld;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        float denom = Vector3.Dot(normal, dir);
        world = default;
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(m.Translation - origin, normal) / denom;
        world = origin + dir * t;
        return true;
    }

    /// <summary>The screen rectangle (origin top-left) a UI node covers, as seen through <paramref name="camera"/>.</summary>
    public static Rect ScreenRect(RectNode node, Camera camera)
    {
        var corners = node.GetWorldCorners();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var s = camera.WorldToScreenPoint(c);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    private void Fit(Vector2 screen)
    {
        float scale = ComputeScaleFactor(screen);
        ScaleFactor = scale;
        var rect = RectNode;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = screen / scale;
        if (WorldCamera is { } camera)
        {
            var cn = camera.Node;
            float unitsPerPixel = camera.Orthographic
                ? 2 * camera.OrthographicSize / Math.Max(1f, screen.Y)
                : 2 * PlaneDistance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / Math.Max(1f, screen.Y);
            rect.Rotation = cn.Rotation;
            rect.LocalScale = new Vector3(scale * unitsPerPixel, scale * unitsPerPixel, scale * unitsPerPixel);
            rect.Position = cn.Position + cn.Forward * PlaneDistance;
        }
        else
        {
            _overlay ??= Camera.CreateScreenOverlay(screen);
            _overlay.FitScreen(screen);
            rect.LocalRotation = Quaternion.Identity;
            rect.LocalScale = new Vector3(scale, scale, 1);
            rect.Position = new Vector3(screen.X / 2, screen.Y / 2, 0);
        }
    }

    /// <summary>Collects the active graphics in hierarchy order, with the clip each is drawn under.</summary>
    private void Gather()
    {
        foreach (var g in _graphics) g.Depth = -1;
        _graphics.Clear();
        _clips.Clear();
        Walk(Node, null, EventCamera);
    }

    private void Walk(Node node, Rect? clip, Camera camera)
    {
        var o = node.SceneObject;
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
        {
            if (c is RectMask { IsActiveAndEnabled: true } && o.RectNode is { } maskNode)
            {
                var r = ScreenRect(maskNode, camera);
                clip = clip is { } outer ? Intersect(outer, r) : r;
            }
        }
        foreach (var c in o.Components)
        {
            if (c is Graphic { IsActiveAndEnabled: true } g && o.RectNode is not null)
            {
                g.Depth = _graphics.Count;
                _graphics.Add(g);
                _clips.Add(clip);
            }
        }
        foreach (var child in node.Children)
        {
            // A nested canvas draws its own tree.
            if (child.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) continue;
            Walk(child, clip, camera);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }

    protected internal override void OnEnabled()
    {
        FrameRenderer.For(Runtime).Add(this);
        PointerDispatcher.For(Runtime).AddRaycaster(this);
    }

    protected internal override void OnDisabled()
    {
        FrameRenderer.For(Runtime).Remove(this);
        PointerDispatcher.For(Runtime).RemoveRaycaster(this);
        foreach (var g in _graphics) g.Depth = -1;
        _graphics.Clear();
        _clips.Clear();
    }
}

/// <summary>Clips everything drawn under its node to the node's rectangle; what is clipped away cannot be hit.</summary>
public sealed class RectMask : Behaviour
{
}
