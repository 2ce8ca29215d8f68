namespace Engine;

/// <summary>How <see cref="EngineRuntime.Run(FrameLoopOptions?)"/> runs its frames; everything has a default.</summary>
public sealed record FrameLoopOptions
{
    /// <summary>Frames to run at most; null runs until quit or the window closes.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>Called with the frame's number (from 1) before each frame, when input may still be queued.</summary>
    public Action<int>? BeforeFrame { get; init; }

    /// <summary>Called with the frame's number after each frame has drawn and cleaned up.</summary>
    public Action<int>? AfterFrame { get; init; }
}
