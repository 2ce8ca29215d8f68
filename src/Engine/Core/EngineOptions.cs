using Engine.Rendering;

namespace Engine;

/// <summary>How to build an engine instance; everything has a default.</summary>
public sealed record EngineOptions
{
    public IGraphicsBackend? Graphics { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IInputBackend? Input { get; init; }

    /// <summary>The clock of the frame loop; the system clock by default.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Decode bundles and assets on the main thread, where a frame waits for them, so two runs fed the same frames load in the same frames (a replay).</summary>
    public bool InlineBackgroundWork { get; init; }

    /// <summary>Names the application's data directory ("hallhost" by default).</summary>
    public string ApplicationId { get; init; } = "hallhost";

    /// <summary>The version of the installed application; the entry assembly's version by default.</summary>
    public string? ApplicationVersion { get; init; }

    /// <summary>The writable root; the platform's per-user data directory for the application id by default.</summary>
    public string? UserDataRoot { get; init; }

    /// <summary>The read-only packaged files; a folder "Packaged" beside the executable by default.</summary>
    public string? PackagedAssetsPath { get; init; }

    public ComponentRegistry? Components { get; init; }

    /// <summary>Draws the glyphs of the runtime's atlas (the desktop backend's rasterizer); none headless, where glyphs stay blank.</summary>
    public IGlyphRasterizer? GlyphRasterizer { get; init; }

    public bool EchoLogToConsole { get; init; } = true;

    /// <summary>Seed of the random generator; a time-based one by default.</summary>
    public int? RandomSeed { get; init; }
}
