using System.Numerics;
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
public sealed unsafe partial class DesktopBackend : IDrawingBackend, IInputBackend, IDisposable
{
    private readonly DesktopWindow _window;
    private readonly GpuResources _gpu;
    private readonly Queue<(string Path, Action<string?>? Done)> _screenshots = new();   // taken at the end of the next frame
    private readonly Dictionary<int, Vector2> _fingers = new();   // touches down in the last poll, by id
    private Vector2 _lastMouse = new(float.NaN);
    private bool _disposed;
    private bool _fullScreen;
    private bool _hadFocus;
    private readonly double _start;
    private readonly RenderTexture2D[] _targets = new RenderTexture2D[2];   // off-screen pictures for post effects, kept at the screen's size

    /// <summary>Draws in <paramref name="window"/>, set up as <paramref name="options"/> ask when another backend drew in it before.</summary>
    public DesktopBackend(DesktopWindow window, DesktopWindowOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(window);
        window.Lend(options);
        _window = window;
        if ((options ?? window.Options).FullScreen) FullScreen = true;
        _gpu = new GpuResources(ReportError);
        _start = Raylib.GetTime();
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
        foreach (var pass in frame.Passes) DrawPass(pass, time);
    }

    private void DrawPass(RenderPass pass, float time)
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
        MeshDrawer.BeginPass(pass.ViewProjection);
        bool scissor = false;
        Rect clip = default;
        foreach (var item in pass.Items)
        {
            if (item.Clipped != scissor || (item.Clipped && item.Clip != clip))
            {
                Rlgl.DrawRenderBatchActive();
                if (item.Clipped)
                {
                    var r = item.Clip;
                    Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                }
                else Raylib.EndScissorMode();
                scissor = item.Clipped;
                clip = item.Clip;
            }
            DrawItem(item, time);
        }
        if (scissor) Raylib.EndScissorMode();
        MeshDrawer.EndPass();
        if (post)
        {
            Raylib.EndTextureMode();
            ApplyPostEffects(pass, target, time);
        }
    }

    private void DrawItem(in DrawItem item, float time)
    {
        uint texture = item.Atlas is not null ? _gpu.AtlasId(item.Atlas)
            : item.Texture is not null ? _gpu.TextureId(item.Texture)
            : Rlgl.GetTextureIdDefault();
        GpuResources.GpuShader? shader = item.Material?.Shader is { } s ? _gpu.ShaderFor(s) : null;
        if (shader is not null)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginShaderMode(shader.Shader);
            SetProperties(shader, item.Material!, time);
        }
        MeshDrawer.Draw(item.Mesh.Vertices, item.Mesh.Indices, item.World, texture, item.Tint, secondChannel: shader is not null);
        if (shader is not null)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
        }
    }

    /// <summary>Hands a material's colours, floats and extra textures to its program, plus the time as "_Time".</summary>
    private void SetProperties(GpuResources.GpuShader shader, Engine.Assets.Material material, float time)
    {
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
        _gpu.Dispose();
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
