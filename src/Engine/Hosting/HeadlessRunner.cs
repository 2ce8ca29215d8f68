namespace Engine;

/// <summary>An engine instance on a manual clock, stepped frame by frame; for tests and tools.</summary>
public sealed class HeadlessRunner : IDisposable
{
    public HeadlessRunner(EngineOptions? options = null, float frameSeconds = 1f / 60f)
    {
        if (!(frameSeconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        Clock = new ManualClock();
        FrameSeconds = frameSeconds;
        Runtime = new EngineRuntime((options ?? new EngineOptions()) with { Clock = Clock });
    }

    public EngineRuntime Runtime { get; }

    public ManualClock Clock { get; }

    /// <summary>Clock time that <see cref="Step()"/> lets pass before each frame.</summary>
    public float FrameSeconds { get; set; }

    public void Step() => Step(FrameSeconds);

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(float seconds)
    {
        Clock.Advance(seconds);
        Runtime.RunFrame();
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds after one; returns the frames run.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (condition()) return i;
        }
        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    /// <summary>
    /// Runs frames, pausing a millisecond of real time between them, until <paramref name="condition"/>
    /// holds; for work that finishes on other threads (file reads).
    /// </summary>
    public int StepUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        int frames = 0;
        while (true)
        {
            Step();
            frames++;
            if (condition()) return frames;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The condition did not hold within {timeout}.");
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Runtime.Dispose();
}
