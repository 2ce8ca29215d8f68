using Engine;

namespace LuaFramework;

/// <summary>The running engine's clock, for scripts: <c>Engine.Time.deltaTime</c>.</summary>
public static class ScriptTime
{
    static Time T => HostEngine.Runtime.Time;

    /// <summary>Seconds of game time the current frame took (scaled).</summary>
    public static float deltaTime => T.DeltaTime;
    /// <summary>Seconds of real time the current frame took.</summary>
    public static float unscaledDeltaTime => T.UnscaledDeltaTime;
    /// <summary>Seconds of game time since the engine started, as of this frame.</summary>
    public static float time => T.GameTime;
    /// <summary>Seconds of real time since the engine started, as of this frame.</summary>
    public static float unscaledTime => T.RealTime;
    /// <summary>Seconds of real time since the engine started, read now.</summary>
    public static float realtimeSinceStartup => T.RealtimeSinceStartup;
    /// <summary>The current frame's number; 1 in the first frame.</summary>
    public static long frameCount => T.FrameCount;

    /// <summary>How fast game time runs against real time; 0 stops it.</summary>
    public static float timeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }

    /// <summary>Frames a second the engine paces itself to; 0 or less runs unpaced.</summary>
    public static int targetFrameRate
    {
        get => T.TargetFrameRate;
        set => T.TargetFrameRate = value;
    }
}
