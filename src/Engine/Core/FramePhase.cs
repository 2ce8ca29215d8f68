namespace Engine;

/// <summary>The steps of a frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Between frames.</summary>
    Idle,
    /// <summary>Main-thread posts and log messages of other threads, then the input backend and the screen size.</summary>
    Input,
    /// <summary>Pointer event dispatch.</summary>
    PointerEvents,
    /// <summary>Pending started hooks, then every-frame hooks, then normal tweens.</summary>
    Frame,
    /// <summary>Frame routines, then timers, then the 2D physics and the 3D contacts.</summary>
    Routines,
    /// <summary>Late hooks, then late tweens, then the playing voices; after the late handlers, the audio backend.</summary>
    Late,
    /// <summary>The graphics backend's frame: the draw list, then render handlers, between its begin and end.</summary>
    Render,
    /// <summary>Routines waiting on the end of the frame.</summary>
    EndOfFrame,
    /// <summary>Deferred destruction, then scene switches.</summary>
    Cleanup,
}
