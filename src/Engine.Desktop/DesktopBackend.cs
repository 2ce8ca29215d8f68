using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>How the window opens.</summary>
public sealed record DesktopWindowOptions
{
    public string Title { get; init; } = "hallhost";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;
    public bool FullScreen { get; init; }
    /// <summary>Waits for the screen's refresh on present; off by default, the engine paces frames.</summary>
    public bool VSync { get; init; }
}

/// <summary>The window could not be opened: no display, or the system refused one.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>
/// The desktop window on raylib: it draws the engine's draw lists, feeds the mouse (as one
/// pointer), touches where the platform reports real ones, the keyboard and typed characters into
/// the input model, and takes screenshots on request. It draws in a <see cref="DesktopWindow"/> lent to it.
/// </summary>
public sealed unsafe partial class DesktopBackend : IDrawingBackend, IInputBackend, IClipboardBackend, IDisposable
{
    private readonly DesktopWindow _window;
    private readonly GpuResources _gpu;
    private readonly Queue<(string Path, Action<string?>? Done)> _screenshots = new();   // taken at the end of the next frame
    private readonly Dictionary<int, Vector2> _fingers = new();   // touches down in the last poll, by id
    private Vector2 _lastMouse = new(float.NaN);
    private readonly DeviceEvents? _deviceEvents;   // null where the window's events cannot be heard one by one

    /// <summary>Key and button changes arrive one by one, taps between two frames included (otherwise as states once a frame).</summary>
    public bool HearsEachChange => _deviceEvents is not null;
    private bool _disposed;
    private bool _fullScreen;
    private bool _hadFocus;
    private readonly double _start;
    private readonly RenderTexture2D[] _targets = new RenderTexture2D[2];   // off-screen pictures for post effects, kept at the screen's size
    private readonly FrameBatch _batch = new();                 // the frame's vertices
    private readonly List<Run> _runs = new();                   // the frame's draw calls, pass after pass
    private readonly List<(int From, int To)> _passRuns = new(); // each pass's stretch of _runs
    private int _passStart;                                     // the first run of the pass being added; runs never span passes

    /// <summary>Draws in <paramref name="window"/>, set up as <paramref name="options"/> ask when another backend drew in it before.</summary>
    public DesktopBackend(DesktopWindow window, DesktopWindowOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(window);
        window.Lend(options);
        _window = window;
        if ((options ?? window.Options).FullScreen) FullScreen = true;
        _gpu = new GpuResources(ReportError);
        _start = Raylib.GetTime();
        _deviceEvents = DeviceEvents.TryInstall();
    }

    /// <summary>Where drawing failures (a shader that did not compile) are logged as errors; the standard error stream until set.</summary>
    public EngineLog? Log { get; set; }

    /// <summary>Draws glyphs for the runtime's atlas with the window's GL context.</summary>
    public IGlyphRasterizer GlyphRasterizer { get; } = new RaylibGlyphRasterizer();

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    public bool ShouldClose => !_disposed && Raylib.WindowShouldClose();

    /// <summary>
    /// The window is minimised, or lost the focus it had: the application is in the background. A
    /// window that never had focus (a display without a window manager) does not count as away.
    /// </summary>
    public bool InBackground
    {
        get
        {
            if (_disposed) return false;
            var focused = Raylib.IsWindowFocused();
            _hadFocus |= focused;
            return Raylib.IsWindowMinimized() || (_hadFocus && !focused);
        }
    }

    public int TexturesOnGpu => _gpu.TextureCount;

    /// <summary>The memory of the textures on the GPU, at four bytes a pixel.</summary>
    public long TextureBytesOnGpu => _gpu.TextureBytes;

    /// <summary>Texture uploads so far; a texture is uploaded once until its pixels change.</summary>
    public int TextureUploads => _gpu.Uploads;

    public string Title
    {
        set => Raylib.SetWindowTitle(value);
    }

    public bool FullScreen
    {
        get => _fullScreen;
        set
        {
            if (value == Raylib.IsWindowFullscreen()) { _fullScreen = value; return; }
            Raylib.ToggleFullscreen();
            _fullScreen = value;
        }
    }

    /// <summary>The text on the system clipboard (null when it holds none); setting it puts text there.</summary>
    public string? ClipboardText
    {
        get => Raylib.GetClipboardText_();
        set => Raylib.SetClipboardText(value ?? "");
    }

    public void SetWindowSize(int width, int height) => Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));

    /// <summary>Writes the next presented frame to a PNG at <paramref name="path"/>; <paramref name="done"/> gets null or the error.</summary>
    public void RequestScreenshot(string path, Action<string?>? done = null) => _screenshots.Enqueue((path, done));

    public void BeginFrame()
    {
        _gpu.Sweep();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        while (_screenshots.TryDequeue(out var shot))
        {
            string? error = null;
            try { Screenshot.SavePng(shot.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { error = e.Message; }
            shot.Done?.Invoke(error);
        }
        Raylib.EndDrawing();
    }

    /// <summary>How long the last <see cref="Submit"/> took: handing the draw list to GL, without rasterising or presenting.</summary>
    public TimeSpan LastSubmitTime { get; private set; }

    public void Submit(DrawList frame)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try { SubmitPasses(frame); }
        finally { LastSubmitTime = System.Diagnostics.Stopwatch.GetElapsedTime(start); }
    }

    private void SubmitPasses(DrawList frame)
    {
        float time = (float)(Raylib.GetTime() - _start);
        var bg = frame.Background.ToBytes();
        Raylib.ClearBackground(new Raylib_cs.Color(bg.R, bg.G, bg.B, bg.A));
        // Every item's vertices first, into one buffer handed to GL once; then the passes draw it in runs.
        _batch.Clear();
        _runs.Clear();
        _passRuns.Clear();
        foreach (var pass in frame.Passes)
        {
            int from = _passStart = _runs.Count;
            foreach (var item in pass.Items) AddItem(item);
            _passRuns.Add((from, _runs.Count));
        }
        _batch.Upload();
        for (int p = 0; p < frame.Passes.Count; p++) DrawPass(frame.Passes[p], _passRuns[p], time);
    }

    // Adds an item's vertices, to the last run when it draws alike (texture, material, clip) and fits, else as a new run.
    private void AddItem(in DrawItem item)
    {
        var mesh = item.Mesh;
        if (mesh.IndexCount < 3) return;
        uint texture = item.Atlas is not null ? _gpu.AtlasId(item.Atlas)
            : item.Texture is not null ? _gpu.TextureId(item.Texture)
            : Rlgl.GetTextureIdDefault();
        var material = item.Material?.Shader is not null ? item.Material : null;
        var key = new Run(0, 0, 0, texture, material, item.Clipped, item.Clipped ? item.Clip : default);
        int indexCount = mesh.IndexCount - mesh.IndexCount % 3;
        if (mesh.VertexCount > FrameBatch.MaxRunVertices)
        {
            // Too many vertices for 16-bit indices: its triangles go as runs of vertices of their own.
            for (int at = 0; at < indexCount;)
            {
                int baseVertex = _batch.VertexCount, firstIndex = _batch.IndexCount;
                _batch.AppendUnshared(mesh.Vertices, mesh.Indices[at..indexCount], item.World, item.Tint);
                int n = _batch.IndexCount - firstIndex;
                _runs.Add(key with { BaseVertex = baseVertex, FirstIndex = firstIndex, IndexCount = n });
                at += n;
            }
            return;
        }
        if (_runs.Count > _passStart)
        {
            ref var last = ref CollectionsMarshal.AsSpan(_runs)[^1];
            if (last.DrawsAlike(key) && last.FirstIndex + last.IndexCount == _batch.IndexCount && _batch.Fits(last.BaseVertex, mesh.VertexCount))
            {
                _batch.Append(mesh.Vertices, mesh.Indices, item.World, item.Tint, last.BaseVertex);
                last.IndexCount += indexCount;
                return;
            }
        }
        var run = key with { BaseVertex = _batch.VertexCount, FirstIndex = _batch.IndexCount, IndexCount = indexCount };
        _batch.Append(mesh.Vertices, mesh.Indices, item.World, item.Tint, run.BaseVertex);
        _runs.Add(run);
    }

    private void DrawPass(RenderPass pass, (int From, int To) runs, float time)
    {
        bool post = pass.PostEffects.Count > 0;
        RenderTexture2D target = default;
        if (post)
        {
            target = Target(0);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        }
        if (pass.Clear)
        {
            var c = pass.ClearColor.ToBytes();
            Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        }
        Rlgl.DrawRenderBatchActive();
        // UI meshes may be mirrored.
        Rlgl.DisableBackfaceCulling();
        bool scissor = false;
        Rect clip = default;
        var viewProjection = pass.ViewProjection;
        foreach (ref readonly var run in CollectionsMarshal.AsSpan(_runs)[runs.From..runs.To])
        {
            if (run.Clipped != scissor || (run.Clipped && run.Clip != clip))
            {
                if (run.Clipped)
                {
                    var r = run.Clip;
                    Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                }
                else Raylib.EndScissorMode();
                scissor = run.Clipped;
                clip = run.Clip;
            }
            DrawRun(run, viewProjection, time);
        }
        FrameBatch.EndRuns();
        if (scissor) Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        if (post)
        {
            Raylib.EndTextureMode();
            ApplyPostEffects(pass, target, time);
        }
    }

    private void DrawRun(in Run run, in Matrix4x4 viewProjection, float time)
    {
        GpuResources.GpuShader? shader = run.Material is { Shader: { } s } ? _gpu.ShaderFor(s) : null;
        if (shader is null)
        {
            _batch.Draw(run.BaseVertex, run.FirstIndex, run.IndexCount, Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault(), run.Texture, viewProjection);
            return;
        }
        Rlgl.EnableShader(shader.Shader.Id);
        SetProperties(shader, run.Material!, time, bindTextures: true);
        _batch.Draw(run.BaseVertex, run.FirstIndex, run.IndexCount, shader.Shader.Id, shader.Shader.Locs, run.Texture, viewProjection);
    }

    /// <summary>A stretch of the frame's indices, counted from <see cref="BaseVertex"/>, drawn with one call.</summary>
    private record struct Run(int BaseVertex, int FirstIndex, int IndexCount, uint Texture, Engine.Assets.Material? Material, bool Clipped, Rect Clip)
    {
        public readonly bool DrawsAlike(in Run other) =>
            Texture == other.Texture && ReferenceEquals(Material, other.Material) && Clipped == other.Clipped && Clip == other.Clip;
    }

    /// <summary>Hands a material's colours, floats and extra textures to its program, plus the time as "_Time".</summary>
    /// <remarks>
    /// With <paramref name="bindTextures"/> the extra textures are bound to texture units 1, 2, … here, for
    /// a draw of our own; without, raylib binds them at its next batch draw.
    /// </remarks>
    private void SetProperties(GpuResources.GpuShader shader, Engine.Assets.Material material, float time, bool bindTextures = false)
    {
        int unit = 0;
        var program = shader.Shader;
        int at = shader.Location("_Time");
        if (at >= 0) Raylib.SetShaderValue(program, at, time, ShaderUniformDataType.Float);
        foreach (var (name, value) in material.Floats)
            if ((at = shader.Location(name)) >= 0) Raylib.SetShaderValue(program, at, value, ShaderUniformDataType.Float);
        foreach (var (name, value) in material.Colors)
            if ((at = shader.Location(name)) >= 0) Raylib.SetShaderValue(program, at, value.ToVector4(), ShaderUniformDataType.Vec4);
        foreach (var (name, value) in material.Textures)
        {
            if (name == Engine.Assets.Material.MainTextureProperty || value is null || (at = shader.Location(name)) < 0) continue;
            uint id = _gpu.TextureId(value);
            if (bindTextures)
            {
                unit++;
                Rlgl.ActiveTextureSlot(unit);
                Rlgl.EnableTexture(id);
                Rlgl.SetUniform(at, &unit, (int)ShaderUniformDataType.Int, 1);
                continue;
            }
            Raylib.SetShaderValueTexture(program, at, new Texture2D { Id = id, Width = value.Width, Height = value.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>Passes what a pass drew through its effects, one after another, onto the screen.</summary>
    private void ApplyPostEffects(RenderPass pass, RenderTexture2D source, float time)
    {
        int w = ScreenWidth, h = ScreenHeight;
        RenderTexture2D current = source, other = Target(1);
        for (int i = 0; i < pass.PostEffects.Count; i++)
        {
            bool last = i == pass.PostEffects.Count - 1;
            var material = pass.PostEffects[i];
            if (!last)
            {
                Raylib.BeginTextureMode(other);
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            }
            var shader = material.Shader is { } s ? _gpu.ShaderFor(s) : null;
            if (shader is not null)
            {
                Raylib.BeginShaderMode(shader.Shader);
                SetProperties(shader, material, time);
            }
            // Render textures are stored upside down: draw with a negative source height.
            Raylib.DrawTexturePro(current.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
            if (shader is not null) Raylib.EndShaderMode();
            if (!last)
            {
                Raylib.EndTextureMode();
                (current, other) = (other, current);
            }
        }
    }

    /// <summary>Off-screen picture <paramref name="index"/> at the screen's size, made again when the size changed.</summary>
    private RenderTexture2D Target(int index)
    {
        ref var t = ref _targets[index];
        if (t.Id != 0 && (t.Texture.Width != ScreenWidth || t.Texture.Height != ScreenHeight))
        {
            Raylib.UnloadRenderTexture(t);
            t = default;
        }
        if (t.Id == 0) t = Raylib.LoadRenderTexture(Math.Max(1, ScreenWidth), Math.Max(1, ScreenHeight));
        return t;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _deviceEvents?.Dispose();
        _gpu.Dispose();
        _batch.Dispose();
        foreach (var t in _targets)
            if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        _window.Return();
    }

    private void ReportError(string message)
    {
        if (Log is { } log) log.Error(message);
        else Console.Error.WriteLine(message);
    }
}
