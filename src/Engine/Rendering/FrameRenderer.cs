using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// Builds each frame's draw list in the render step: every active camera in depth order with the
/// world sources its mask takes and the sources aimed at it, then the screen overlay sources on
/// top; and hands the list to the backend when it draws lists. Headless, the list is still built,
/// so what would be drawn can be checked. One per engine runtime.
/// </summary>
public sealed class FrameRenderer
{
    private readonly EngineRuntime _runtime;
    private readonly List<Camera> _cameras = new();        // enabled cameras, in no order
    private readonly List<IDrawSource> _sources = new();   // enabled sources, in no order
    private readonly Camera _overlay;                      // the screen camera of overlay sources

    // Set at the first use: until then a frame builds and submits no list, and the backend's own frame is all that is drawn.
    private bool _inUse;

    // Two lists used in turn, their passes and item arrays kept: a steady frame allocates nothing, and the
    // list of the frame before stays readable while the next is built.
    private readonly DrawList[] _lists = [new(), new()];
    private int _nextList;
    // Scratch copies of the sources and cameras for one build (a source may come or go while it is prepared).
    private IDrawSource[] _sourceScratch = [];
    private Camera[] _cameraScratch = [];
    private static readonly Comparer<IDrawSource> BySortOrder = Comparer<IDrawSource>.Create(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
    private static readonly Comparer<Camera> ByDrawOrder = Comparer<Camera>.Create(static (a, b) => a.DrawOrder.CompareTo(b.DrawOrder));

    internal FrameRenderer(EngineRuntime runtime)
    {
        _runtime = runtime;
        _overlay = Camera.CreateScreenOverlay(new Vector2(runtime.Screen.Width, runtime.Screen.Height));
    }

    public static FrameRenderer For(EngineRuntime runtime)
    {
        var renderer = runtime.Renderer;
        renderer._inUse = true;
        return renderer;
    }

    /// <summary>The list built in the last render step.</summary>
    public DrawList LastFrame { get; private set; } = new();

    /// <summary>The camera that overlay sources are seen through, fitted to the screen.</summary>
    public Camera Overlay => _overlay;

    public IReadOnlyList<Camera> Cameras => _cameras;

    internal void Add(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    public void Add(IDrawSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public void Remove(IDrawSource source) => _sources.Remove(source);

    /// <summary>
    /// Builds the frame's list without drawing it. The list is reused by the build after next: read it,
    /// or copy what is needed, before then.
    /// </summary>
    public DrawList Build()
    {
        var screen = new Vector2(_runtime.Screen.Width, _runtime.Screen.Height);
        _overlay.FitScreen(screen);
        var frame = _lists[_nextList];
        _nextList ^= 1;
        frame.Recycle();

        int sourceCount = Snapshot(_sources, ref _sourceScratch);
        var sources = _sourceScratch.AsSpan(0, sourceCount);
        using (_runtime.Profiler.Mark(Profiling.ProfilePhase.UILayout))
            foreach (var s in sources) Prepare(s, screen);
        using var list = _runtime.Profiler.Mark(Profiling.ProfilePhase.DrawList);
        Array.Sort(_sourceScratch, 0, sourceCount, BySortOrder);

        int cameraCount = Snapshot(_cameras, ref _cameraScratch);
        Array.Sort(_cameraScratch, 0, cameraCount, ByDrawOrder);
        foreach (var camera in _cameraScratch.AsSpan(0, cameraCount))
        {
            var pass = frame.NextPass(camera, camera.ViewProjection, camera.ClearsScreen, camera.BackgroundColor);
            AddPostEffects(camera, pass);
            foreach (var s in sources)
            {
                bool mine = s.TargetCamera == camera || (s.InWorld && (camera.LayerMask & (1 << (s.Layer & 31))) != 0);
                if (mine) Collect(s, pass);
            }
        }
        var overlay = frame.NextPass(_overlay, _overlay.ViewProjection, clear: false, default);
        foreach (var s in sources)
            if (s.TargetCamera is null && !s.InWorld) Collect(s, overlay);
        sources.Clear();
        _cameraScratch.AsSpan(0, cameraCount).Clear();
        return frame;
    }

    private static int Snapshot<T>(List<T> from, ref T[] scratch)
    {
        if (scratch.Length < from.Count) scratch = new T[Math.Max(from.Count, scratch.Length * 2)];
        from.CopyTo(scratch);
        return from.Count;
    }

    internal void Release()
    {
        _cameras.Clear();
        _sources.Clear();
    }

    // The runtime's rendering slot.
    internal void Render()
    {
        if (!_inUse) return;
        LastFrame = Build();
        using var mark = _runtime.Profiler.Mark(Profiling.ProfilePhase.Drawing);
        if (_runtime.Graphics is IDrawingBackend backend) backend.Submit(LastFrame);
    }

    private void AddPostEffects(Camera camera, RenderPass pass)
    {
        var components = camera.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IPostEffect effect || components[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            Material? material = null;
            try { material = effect.PrepareFrame(camera); }
            catch (Exception e) { _runtime.Log.Exception(e, components[i]); }
            if (material is not null) pass.PostEffects.Add(material);
        }
    }

    private void Prepare(IDrawSource s, Vector2 screen)
    {
        try { s.Prepare(screen); }
        catch (Exception e) { _runtime.Log.Exception(e, s as EngineObject); }
    }

    private void Collect(IDrawSource s, RenderPass pass)
    {
        try { s.Collect(pass); }
        catch (Exception e) { _runtime.Log.Exception(e, s as EngineObject); }
    }
}
