namespace Engine.Profiling;

/// <summary>
/// What a frame's time is spent on. The first block partitions the frame (the frame loop marks them one
/// after another); the rest are marked inside them, where that work happens.
/// </summary>
public enum ProfilePhase : byte
{
    /// <summary>Main-thread posts, other threads' log lines, the input backend and the screen size.</summary>
    Input,
    /// <summary>Pointer event dispatch.</summary>
    PointerEvents,
    /// <summary>Started and every-frame hooks of behaviours.</summary>
    FrameHooks,
    /// <summary>Normal and late tweens.</summary>
    Tweens,
    /// <summary>Frame routines waiting on frames, seconds or operations, and end-of-frame routines.</summary>
    Routines,
    /// <summary>Timers.</summary>
    Timers,
    /// <summary>The 2D physics step and the 3D contacts.</summary>
    Physics,
    /// <summary>Late hooks of behaviours.</summary>
    LateHooks,
    /// <summary>The mixer's voices and the audio backend.</summary>
    Audio,
    /// <summary>Canvas layout: what draw sources prepare before the draw list is built.</summary>
    UILayout,
    /// <summary>The draw list: sources collected into the cameras' passes.</summary>
    DrawList,
    /// <summary>The graphics backend drawing the list.</summary>
    Drawing,
    /// <summary>The end of the graphics frame: what the backend still draws, then the buffer shown.</summary>
    Present,
    /// <summary>Deferred destruction and scene switches.</summary>
    Cleanup,
    /// <summary>Time between two phases long enough to show: the runtime pausing the thread (a collection), say.</summary>
    BetweenPhases,

    /// <summary>The scripts' frame functions (Update, LateUpdate), inside the frame or late hooks.</summary>
    ScriptUpdate,
    /// <summary>Work queued for the main thread (network answers to scripts, delayed actions).</summary>
    NetworkDispatch,
    /// <summary>Collector steps and collections of the Lua VM that the host asks for.</summary>
    LuaGC,
    /// <summary>Assets and bundles decoded on the main thread.</summary>
    AssetLoad,
}

/// <summary>Names of the phases as files and the overlay show them.</summary>
public static class ProfilePhases
{
    /// <summary>The phases that follow one another through a frame; the others nest inside them.</summary>
    public const int TopLevelCount = (int)ProfilePhase.BetweenPhases + 1;

    public static int Count { get; } = Enum.GetValues<ProfilePhase>().Length;

    private static readonly string[] Names =
    [
        "input", "pointer events", "frame hooks", "tweens", "routines", "timers", "physics", "late hooks",
        "audio", "UI layout", "draw list", "drawing", "present", "cleanup", "between phases",
        "script update", "network dispatch", "Lua GC", "asset load",
    ];

    public static string Name(this ProfilePhase phase) => Names[(int)phase];

    public static bool IsTopLevel(this ProfilePhase phase) => (int)phase < TopLevelCount;
}
