using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum CanvasScaling
{
    /// <summary>One UI unit is <see cref="Canvas.FixedScale"/> pixels whatever the screen.</summary>
    Fixed,
    /// <summary>The reference resolution is scaled to the screen by <see cref="Canvas.ReferenceFit"/>.</summary>
    FromReference,
}

public enum ReferenceFit
{
    /// <summary>Blend between fitting the width (0) and the height (1) by <see cref="Canvas.WidthOrHeight"/>.</summary>
    Blend,
    /// <summary>The whole reference rectangle stays visible; the canvas grows in one direction.</summary>
    ShowAll,
    /// <summary>The canvas fills the screen; the reference rectangle is cut in one direction.</summary>
    FillScreen,
}

/// <summary>
/// The root of a UI tree. Each frame it fits its node to the screen, scaled from the reference
/// resolution, lays out its layout groups, rebuilds the meshes that changed and draws its graphics
/// in hierarchy order (parents before children, siblings in order). Without a camera it draws on
/// top of everything straight onto the screen; with one, it fills that camera's view at
/// <see cref="CameraDistance"/>. It is the raycaster of its graphics.
/// </summary>
public sealed class Canvas : Behaviour, IRaycaster, IDrawSource
{
    private readonly List<Graphic> _graphics = new();   // drawn in the last prepare, in drawing order
    private readonly List<Rect?> _clips = new();        // screen clip of each graphic above, null for none
    private Camera? _overlay;                           // this canvas's screen camera when it has none of its own

    internal override ComponentKinds Kinds => ComponentKinds.Canvas;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    public CanvasScaling Scaling { get; set; } = CanvasScaling.FromReference;

    public ReferenceFit ReferenceFit { get; set; } = ReferenceFit.Blend;

    /// <summary>0 fits the reference width to the screen, 1 its height, between blends them.</summary>
    public float WidthOrHeight { get; set; }

    public float FixedScale { get; set; } = 1f;

    /// <summary>The camera the canvas is drawn by and raycast through; null for the screen overlay.</summary>
    public Camera? TargetCamera { get; set; }

    /// <summary>Distance in front of <see cref="TargetCamera"/> at which the canvas is placed.</summary>
    public float CameraDistance { get; set; } = 100f;

    /// <summary>Canvases of one camera draw in increasing order; higher ones are hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Rounds text reference points to whole pixels.</summary>
    public bool RoundToPixels { get; set; }

    /// <summary>Screen pixels per UI unit, as of the last fit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The camera the canvas is seen through: its own or its screen camera.</summary>
    public Camera EventCamera => TargetCamera ?? Enclosing?.EventCamera ?? (_overlay ??= Camera.CreateScreenOverlay(ScreenSize));

    /// <summary>The canvas this one sits inside, or null for a root canvas; a nested canvas keeps its place in its parent's tree.</summary>
    public Canvas? Enclosing
    {
        get
        {
            for (var n = Node.Parent; n is not null; n = n.Parent)
                if (n.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) return c;
            return null;
        }
    }

    /// <summary>The graphics drawn in the last frame, in drawing order.</summary>
    public IReadOnlyList<Graphic> DrawnGraphics => _graphics;

    public RectNode RectNode => SceneObject.RectNode ?? throw new InvalidOperationException($"the canvas on \"{Name}\" needs a UI node");

    Camera? IRaycaster.EventCamera => EventCamera;

    bool IRaycaster.IsActive => IsActiveAndEnabled;

    // A nested canvas is drawn in the pass its enclosing canvas is drawn in.
    Camera? IDrawSource.TargetCamera => DrawnBy;

    private Camera? DrawnBy => TargetCamera ?? Enclosing?.DrawnBy;

    bool IDrawSource.InWorld => false;

    int IDrawSource.Layer => SceneObject.Layer;

    private Vector2 ScreenSize => new(Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>The scale factor for a screen of <paramref name="screen"/> pixels.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (Scaling == CanvasScaling.Fixed || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return FixedScale > 0 ? FixedScale : 1f;
        if (screen.X <= 0 || screen.Y <= 0) return 1f;
        float wx = screen.X / ReferenceResolution.X, hy = screen.Y / ReferenceResolution.Y;
        return ReferenceFit switch
        {
            ReferenceFit.ShowAll => Math.Min(wx, hy),
            ReferenceFit.FillScreen => Math.Max(wx, hy),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(wx), MathF.Log2(hy), Math.Clamp(WidthOrHeight, 0f, 1f))),
        };
    }

    /// <summary>Fits the canvas to the screen, lays out and rebuilds meshes: what a frame does before drawing.</summary>
    public void UpdateCanvas() => Prepare(ScreenSize);

    public void Prepare(Vector2 screen)
    {
        if (Enclosing is { } outer) Scale = outer.ScaleFor(screen);
        else Fit(screen);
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
                Texture = g.DrawTexture,
                Atlas = g.DrawAtlas,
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
        // One ray for every graphic: working it out inverts the camera's view.
        var ray = camera.ScreenPointToRay(screen);
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (!g.RaycastTarget || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            if (_clips[i] is { } clip && !clip.Contains(screen)) continue;
            if (!TryHitRect(g.RectNode, ray, out var world)) continue;
            if (!g.AcceptsPointerAt(screen, camera)) continue;
            hits.Add(new RaycastHit(g.SceneObject, this, camera, g.DrawIndex, 0, world));
        }
    }

    /// <summary>Where the ray through a screen point meets a UI node's plane, when that lies inside its rectangle.</summary>
    public static bool TryHitRect(RectNode node, Vector2 screen, Camera camera, out Vector3 world) =>
        TryHitRect(node, camera.ScreenPointToRay(screen), out world);

    private static bool TryHitRect(RectNode node, (Vector3 Origin, Vector3 Direction) ray, out Vector3 world)
    {
        if (!TryRayToPlane(node, ray, out world)) return false;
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

    private static bool TryScreenToWorldOnPlane(RectNode node, Vector2 screen, Camera camera, out Vector3 world) =>
        TryRayToPlane(node, camera.ScreenPointToRay(screen), out world);

    private static bool TryRayToPlane(RectNode node, (Vector3 Origin, Vector3 Direction) ray, out Vector3 world)
    {
        var (origin, dir) = ray;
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
        float scale = ScaleFor(screen);
        Scale = scale;
        var rect = RectNode;
        // Fitting runs every frame: setting only what changed keeps the tree's placement cached.
        var centre = new Vector2(0.5f, 0.5f);
        if (rect.AnchorMin != centre) rect.AnchorMin = centre;
        if (rect.AnchorMax != centre) rect.AnchorMax = centre;
        if (rect.Pivot != centre) rect.Pivot = centre;
        if (rect.SizeDelta != screen / scale) rect.SizeDelta = screen / scale;
        if (TargetCamera is { } camera)
        {
            var cn = camera.Node;
            float unitsPerPixel = camera.Orthographic
                ? 2 * camera.OrthographicSize / Math.Max(1f, screen.Y)
                : 2 * CameraDistance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / Math.Max(1f, screen.Y);
            var s = scale * unitsPerPixel;
            if (rect.Rotation != cn.Rotation) rect.Rotation = cn.Rotation;
            if (rect.LocalScale != new Vector3(s)) rect.LocalScale = new Vector3(s);
            var at = cn.Position + cn.Forward * CameraDistance;
            if (rect.Position != at) rect.Position = at;
        }
        else
        {
            _overlay ??= Camera.CreateScreenOverlay(screen);
            _overlay.FitScreen(screen);
            if (rect.LocalRotation != Quaternion.Identity) rect.LocalRotation = Quaternion.Identity;
            if (rect.LocalScale != new Vector3(scale, scale, 1)) rect.LocalScale = new Vector3(scale, scale, 1);
            var at = new Vector3(screen.X / 2, screen.Y / 2, 0);
            if (rect.Position != at) rect.Position = at;
        }
    }

    /// <summary>Collects the active graphics in hierarchy order, with the clip each is drawn under.</summary>
    private void Gather()
    {
        foreach (var g in _graphics) g.DrawIndex = -1;
        _graphics.Clear();
        _clips.Clear();
        Walk(Node, null, EventCamera);
    }

    private void Walk(Node node, Rect? clip, Camera camera)
    {
        var o = node.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var kinds = o.Kinds;
        if ((kinds & ComponentKinds.ClipToRect) != 0)
        {
            foreach (var c in o.ComponentList)
            {
                if (c is ClipToRect { IsActiveAndEnabled: true } && o.RectNode is { } maskNode)
                {
                    var r = ScreenRect(maskNode, camera);
                    clip = clip is { } outer ? Intersect(outer, r) : r;
                }
            }
        }
        if ((kinds & ComponentKinds.Graphic) != 0 && o.RectNode is not null)
        {
            foreach (var c in o.ComponentList)
            {
                if (c is Graphic { IsActiveAndEnabled: true } g)
                {
                    g.DrawIndex = _graphics.Count;
                    _graphics.Add(g);
                    _clips.Add(clip);
                }
            }
        }
        foreach (var child in node.ChildList)
        {
            // A nested canvas draws its own tree.
            var co = child.SceneObject;
            if ((co.Kinds & ComponentKinds.Canvas) != 0 && co.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) continue;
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
        foreach (var g in _graphics) g.DrawIndex = -1;
        _graphics.Clear();
        _clips.Clear();
    }
}

/// <summary>Clips everything drawn under its node to the node's rectangle; what is clipped away cannot be hit.</summary>
public sealed class ClipToRect : Behaviour
{
    internal override ComponentKinds Kinds => ComponentKinds.ClipToRect;
}
