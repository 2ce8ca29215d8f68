using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws on a UI node: a mesh in the node's space, built in
/// <see cref="PopulateMesh"/> whenever it is marked dirty or the node's rectangle changed, with a
/// colour, a material and an optional texture. The pointer hits it when it is a raycast target.
/// A cross-fade tints it over a duration without touching <see cref="Color"/>.
/// </summary>
public class Graphic : Behaviour
{
    private Color _color = Color.White;
    private Material? _material;
    private readonly MeshBuilder _mesh = new();
    private bool _meshDirty = true;      // set when the mesh no longer matches the graphic's state
    private Rect _meshRect;              // the rectangle the mesh was built for

    internal override ComponentKinds Kinds => ComponentKinds.Graphic;

    // Cross-fade of the tint: from _fadeFrom to _fadeTo over _fadeDuration seconds, _fadeElapsed so far.
    private Color _tint = Color.White;
    private Color _fadeFrom, _fadeTo;
    private float _fadeDuration, _fadeElapsed;
    private bool _fading, _fadeRealTime;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            MarkMeshDirty();
        }
    }

    /// <summary>The alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => _color.A;
        set => Color = _color.WithAlpha(value);
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A material with a shader of its own; null draws with the default one.</summary>
    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The texture the mesh's first channel samples: the material's main texture, or null for plain white.</summary>
    public virtual Texture? DrawTexture => _material?.MainTexture;

    /// <summary>For text: the glyph atlas its texture coordinates point into.</summary>
    public virtual GlyphAtlas? DrawAtlas => null;

    /// <summary>The current cross-fade tint, multiplied into the drawn colours.</summary>
    public Color Tint => _tint;

    /// <summary>Position in its canvas's drawing order in the last frame; -1 when it was not drawn.</summary>
    public int DrawIndex { get; internal set; } = -1;

    public RectNode RectNode => SceneObject.RectNode ?? throw new InvalidOperationException($"{GetType().Name} on \"{Name}\" needs a UI node.");

    /// <summary>The canvas this graphic is under, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Node? n = Node; n is not null; n = n.Parent)
                if (n.SceneObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>The mesh as last built.</summary>
    public MeshBuilder Mesh => _mesh;

    /// <summary>Marks the mesh for rebuilding before the next frame is drawn.</summary>
    public void MarkMeshDirty() => _meshDirty = true;

    public bool IsMeshDirty => _meshDirty;

    /// <summary>Rebuilds the mesh when it is dirty or the rectangle changed; true when it did.</summary>
    public bool Rebuild()
    {
        var rect = RectNode.Rect;
        if (!_meshDirty && rect == _meshRect) return false;
        _meshDirty = false;
        _meshRect = rect;
        _mesh.Clear();
        RunMeshPopulation(_mesh);
        return true;
    }

    /// <summary>Runs the mesh-population step; a kind of graphic may wrap it with work of its own.</summary>
    protected virtual void RunMeshPopulation(MeshBuilder mesh) => PopulateMesh(mesh);

    /// <summary>Fills the mesh in the node's space; the default is one quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void PopulateMesh(MeshBuilder mesh)
    {
        var r = RectNode.Rect;
        mesh.AddRect(r.XMin, r.YMin, r.XMax, r.YMax, ToRgba(_color), Vector2.Zero, Vector2.One);
    }

    /// <summary>Whether a screen point that lies in the rectangle really hits; override for shaped graphics.</summary>
    public virtual bool AcceptsPointerAt(Vector2 screen, Camera camera) => true;

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds of game time (real time with <paramref name="ignoreTimeScale"/>).</summary>
    public void FadeTint(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        var to = new Color(useRgb ? target.R : _tint.R, useRgb ? target.G : _tint.G, useRgb ? target.B : _tint.B, useAlpha ? target.A : _tint.A);
        StartFade(to, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void FadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        StartFade(_tint.WithAlpha(alpha), duration, ignoreTimeScale);

    public bool IsFading => _fading;

    private void StartFade(Color to, float duration, bool realTime)
    {
        if (!(duration > 0))
        {
            _fading = false;
            _tint = to;
            return;
        }
        _fadeFrom = _tint;
        _fadeTo = to;
        _fadeDuration = duration;
        _fadeElapsed = 0;
        _fadeRealTime = realTime;
        _fading = true;
    }

    protected internal override void OnFrame()
    {
        if (!_fading) return;
        var time = Runtime.Time;
        _fadeElapsed += _fadeRealTime ? time.UnscaledDeltaTime : time.DeltaTime;
        float t = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        _tint = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1f) _fading = false;
    }

    protected internal override void OnEnabled() => MarkMeshDirty();

    internal static Rgba32 ToRgba(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Rgba32(r, g, b, a);
    }
}
