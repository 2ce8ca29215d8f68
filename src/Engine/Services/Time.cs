namespace Engine;

/// <summary>
/// Frame time of one engine instance. Game time is scaled by <see cref="TimeScale"/>; real time is not.
/// Values are updated once at the start of every frame.
/// </summary>
public sealed class Time
{
    private readonly IClock _clock;

    // Clock reading when this instance was made.
    private readonly double _origin;

    // Clock reading at the start of the current frame (the origin before the first frame).
    private double _frameStart;

    private float _timeScale = 1f;

    internal Time(IClock clock)
    {
        _clock = clock;
        _origin = _frameStart = clock.Now;
    }

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Scaled seconds since the first frame.</summary>
    public float GameTime => (float)GameTimeExact;

    /// <summary>Unscaled seconds since the first frame, as of the start of this frame.</summary>
    public float RealTime => (float)RealTimeExact;

    /// <summary>Scaled duration of the last frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled duration of the last frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Unscaled seconds since the engine started, read from the clock now.</summary>
    public float RealtimeSinceStartup => (float)(_clock.Now - _origin);

    /// <summary>Multiplies game time; 0 stops it. Negative values are refused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of at least 0.");
            _timeScale = value;
        }
    }

    /// <summary>The frame rate the loop aims at when it paces itself; 0 or less for as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Frames longer than this count as this long, so a stall does not leap game time.</summary>
    public float FrameTimeCap { get; set; } = 1f / 3f;

    internal double GameTimeExact { get; private set; }

    internal double RealTimeExact { get; private set; }

    internal void BeginFrame()
    {
        double now = _clock.Now;
        double dt = Math.Max(0, now - _frameStart);
        _frameStart = now;
        if (dt > FrameTimeCap) dt = FrameTimeCap;
        FrameCount++;
        UnscaledDeltaTime = (float)dt;
        DeltaTime = (float)(dt * _timeScale);
        RealTimeExact += dt;
        GameTimeExact += dt * _timeScale;
    }
}
