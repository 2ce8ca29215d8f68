namespace Engine;

/// <summary>
/// Frame time of one engine instance. Game time is scaled by <see cref="TimeScale"/>; real time is not.
/// Values are updated once at the start of every frame.
/// </summary>
public sealed class Time
{
    private readonly IClock _clock;

    // Clock reading when this instance was made, moved on by the time held out (Exclude).
    private double _origin;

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

    /// <summary>Frames longer than this count as this long for the frame times and game time, so a stall does not leap game time; real time is not capped.</summary>
    public float FrameTimeCap { get; set; } = 1f / 3f;

    internal double GameTimeExact { get; private set; }

    internal double RealTimeExact { get; private set; }

    /// <summary>
    /// Leaves a stretch of clock time out of every time this instance tells, as if the clock had
    /// stopped: for a frame loop that was held (scripts stopped in a debugger), so timers and waits
    /// do not all fall due at once when it goes on.
    /// </summary>
    public void Exclude(TimeSpan held)
    {
        if (held <= TimeSpan.Zero) return;
        _frameStart += held.TotalSeconds;
        _origin += held.TotalSeconds;
    }

    internal void BeginFrame()
    {
        double now = _clock.Now;
        double elapsed = Math.Max(0, now - _frameStart);
        _frameStart = now;
        double dt = Math.Min(elapsed, FrameTimeCap);
        FrameCount++;
        UnscaledDeltaTime = (float)dt;
        DeltaTime = (float)(dt * _timeScale);
        // Real time is the clock's, stalls included, so waits on real seconds do not run late after one.
        RealTimeExact += elapsed;
        GameTimeExact += dt * _timeScale;
    }
}
