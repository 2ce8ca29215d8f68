namespace Engine;

/// <summary>Something a routine can wait on; polled once per frame in the routine step until done.</summary>
public interface IFrameWait
{
    bool IsDone { get; }
}

/// <summary>Resume in the routine step of the next frame (yielding null does the same).</summary>
public sealed class NextFrame
{
    public static readonly NextFrame Instance = new();
    private NextFrame() { }
}

/// <summary>Resume after rendering, in the end-of-frame step of this frame (or the next, when already past it).</summary>
public sealed class EndOfFrame
{
    public static readonly EndOfFrame Instance = new();
    private EndOfFrame() { }
}

/// <summary>Resume once this many seconds of scaled game time have passed; at least one frame later.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resume once this many real (unscaled) seconds have passed; at least one frame later.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
