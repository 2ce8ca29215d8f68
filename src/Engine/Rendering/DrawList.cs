using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>One mesh to draw: its vertices in its own space, the matrix to world space and what covers it.</summary>
public struct DrawItem
{
    public MeshBuilder Mesh;

    /// <summary>Mesh space to world space (row vectors).</summary>
    public Matrix4x4 World;

    /// <summary>The picture the first texture channel samples; null for plain white.</summary>
    public Texture? Texture;

    /// <summary>Set instead of <see cref="Texture"/> for text: the glyph atlas the coordinates point into.</summary>
    public GlyphAtlas? Atlas;

    /// <summary>A material with a shader of its own, its properties and extra textures; null for the default drawing.</summary>
    public Material? Material;

    /// <summary>Multiplies every vertex colour (cross-fades, alpha).</summary>
    public Rgba32 Tint;

    /// <summary>When set, only pixels inside <see cref="Clip"/> are drawn.</summary>
    public bool Clipped;

    /// <summary>Screen pixels (origin top-left, y downwards) outside which nothing of this item shows.</summary>
    public Rect Clip;
}

/// <summary>What one camera draws, in order, and how the screen is prepared for it.</summary>
public sealed class RenderPass
{
    /// <summary>The camera of the pass; its view-projection places the items.</summary>
    public Camera Camera { get; private set; }

    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>Clear the screen to <see cref="ClearColor"/> before drawing.</summary>
    public bool Clear { get => _clear; init => _clear = value; }

    public Color ClearColor { get => _clearColor; init => _clearColor = value; }

    private bool _clear;
    private Color _clearColor;

    public List<DrawItem> Items { get; } = new();

    /// <summary>
    /// Full-screen effects applied, in order, to what this pass drew, each a material whose shader
    /// reads the frame as its main texture.
    /// </summary>
    public List<Material> PostEffects { get; } = new();

    public RenderPass(Camera camera, Matrix4x4 viewProjection)
    {
        Camera = camera;
        ViewProjection = viewProjection;
    }

    // Makes a kept pass the pass of another frame, keeping its lists' storage.
    internal void Reuse(Camera camera, Matrix4x4 viewProjection, bool clear, Color clearColor)
    {
        Camera = camera;
        ViewProjection = viewProjection;
        _clear = clear;
        _clearColor = clearColor;
        Items.Clear();
        PostEffects.Clear();
    }
}

/// <summary>A whole frame: its passes in drawing order.</summary>
public sealed class DrawList
{
    public List<RenderPass> Passes { get; } = new();

    /// <summary>The colour the screen starts from when no pass clears it.</summary>
    public Color Background { get; set; } = Color.Black;

    public int ItemCount
    {
        get
        {
            int n = 0;
            foreach (var p in Passes) n += p.Items.Count;
            return n;
        }
    }

    public void Reset() => Passes.Clear();

    // Passes of earlier frames, kept for reuse: Passes[i] is _kept[i] while a renderer fills the list.
    private readonly List<RenderPass> _kept = new();

    // Starts the list over for a new frame of the renderer, keeping its passes for reuse.
    internal void Recycle() => Passes.Clear();

    // The next pass of the frame, a kept one when there is one.
    internal RenderPass NextPass(Camera camera, Matrix4x4 viewProjection, bool clear, Color clearColor)
    {
        int at = Passes.Count;
        RenderPass pass;
        if (at < _kept.Count)
        {
            pass = _kept[at];
            pass.Reuse(camera, viewProjection, clear, clearColor);
        }
        else
        {
            pass = new RenderPass(camera, viewProjection) { Clear = clear, ClearColor = clearColor };
            _kept.Add(pass);
        }
        Passes.Add(pass);
        return pass;
    }
}

/// <summary>Something that puts items into a frame: a canvas, a sprite, a particle system.</summary>
public interface IDrawSource
{
    /// <summary>The camera that draws this source; null for the screen overlay, drawn over every camera.</summary>
    Camera? TargetCamera { get; }

    /// <summary>True for a source in the world that every camera (whose mask takes its layer) draws.</summary>
    bool InWorld { get; }

    /// <summary>Sources of one pass are drawn in increasing order.</summary>
    int SortOrder { get; }

    /// <summary>Layer of the source's object, for the cameras' masks.</summary>
    int Layer { get; }

    /// <summary>Brings layout and meshes up to date for a screen of <paramref name="screenSize"/> pixels; called once a frame before drawing.</summary>
    void Prepare(Vector2 screenSize);

    /// <summary>Appends this source's items to <paramref name="pass"/>.</summary>
    void Collect(RenderPass pass);
}

/// <summary>A graphics backend that draws the frame's draw list.</summary>
public interface IDrawingBackend : IGraphicsBackend
{
    /// <summary>Draws <paramref name="frame"/>; called between the backend's begin and end of the frame.</summary>
    void Submit(DrawList frame);
}
