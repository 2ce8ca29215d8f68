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
/// the input model, and takes screenshots on request. raylib's window is one per process.
/// </summary>
public sealed unsafe partial class DesktopBackend : IDrawingBackend, IInputBackend, IDisposable
{
    private static int _open;   // 1 while a backend of this process owns the window
    private static bool _windowUp;   // raylib's window exists (it may outlive a backend, see KeepWindowOpen)

    private readonly GpuResources _gpu;
    private readonly Queue<(string Path, Action<string?>? Done)> _screenshots = new();   // taken at the end of the next frame
    private readonly Dictionary<int, Vector2> _fingers = new();   // touches down in the last poll, by id
    private Vector2 _lastMouse = new(float.NaN);
    private bool _disposed;
    private bool _fullScreen;
    private bool _hadFocus;
    private readonly double _start;
    private readonly RenderTexture2D[] _targets = new RenderTexture2D[2];   // off-screen pictures for post effects, kept at the screen's size

    public DesktopBackend(DesktopWindowOptions? options = null)
    {
        options ??= new DesktopWindowOptions();
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new DisplayUnavailableException("no display to open a window on: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run for a virtual screen)");
        if (Interlocked.CompareExchange(ref _open, 1, 0) != 0)
            throw new InvalidOperationException("a window is already open in this process");

        if (_windowUp)
            Adopt(options);
        else
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = (ConfigFlags)0;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
            if (!Raylib.IsWindowReady())
            {
                Interlocked.Exchange(ref _open, 0);
                throw new DisplayUnavailableException("the system refused to open a window (no usable display or GL driver)");
            }
            _windowUp = true;
        }
        // Escape is the back key of the program, not a way out of it.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        if (options.FullScreen) FullScreen = true;
        _gpu = new GpuResources(e => Errors.Add(e));
        GlyphAtlas.Shared.Rasterizer ??= new RaylibGlyphRasterizer();
        _start = Raylib.GetTime();
    }

    /// <summary>Messages of things that failed in drawing (a shader that did not compile); the host logs them.</summary>
    public List<string> Errors { get; } = new();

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

    public void Submit(DrawList frame)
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
        if (GlyphAtlas.Shared.Rasterizer is RaylibGlyphRasterizer) GlyphAtlas.Shared.Rasterizer = null;
        if (!KeepWindowOpen)
        {
            Raylib.CloseWindow();
            _windowUp = false;
        }
        Interlocked.Exchange(ref _open, 0);
    }

    /// <summary>
    /// When set, disposing a backend leaves raylib's window open for the next backend of the
    /// process to adopt. raylib does not survive closing and opening its window again in one
    /// process (the second start can run GL code that was unloaded with the first), so a process
    /// that opens windows one after another, like a test run, keeps the one window instead.
    /// </summary>
    public static bool KeepWindowOpen { get; set; }

    /// <summary>Takes over the window a previous backend left open, set up as <paramref name="options"/> ask.</summary>
    private static void Adopt(DesktopWindowOptions options)
    {
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (options.Resizable) Raylib.SetWindowState(ConfigFlags.ResizableWindow);
        else Raylib.ClearWindowState(ConfigFlags.ResizableWindow);
        if (options.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetWindowTitle(options.Title);
        Raylib.SetWindowSize(Math.Max(1, options.Width), Math.Max(1, options.Height));
        // Let the window system carry out the resize before the first frame is laid out.
        for (int i = 0; i < 3 && (Raylib.GetScreenWidth() != options.Width || Raylib.GetScreenHeight() != options.Height); i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
    }
}
