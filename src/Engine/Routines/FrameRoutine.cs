using System.Collections;

namespace Engine;

/// <summary>
/// A cooperative routine stepped by the frame loop: a C# iterator that yields what it waits on
/// (null or <see cref="NextFrame"/>, <see cref="EndOfFrame"/>, <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/>, an <see cref="AsyncOperation"/> or other <see cref="IFrameWait"/>,
/// another <see cref="FrameRoutine"/>, or a nested iterator, which is started and run to its end first).
/// Anything else yielded waits one frame.
/// </summary>
public sealed class FrameRoutine : IFrameWait
{
    internal FrameRoutine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    internal IEnumerator Body { get; }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsFinished { get; internal set; }

    /// <summary>True when the routine ended by <see cref="Stop"/> or with its behaviour or object.</summary>
    public bool WasStopped { get; internal set; }

    /// <summary>The exception that ended the routine, if any (it was also logged).</summary>
    public Exception? Failure { get; internal set; }

    bool IFrameWait.IsDone => IsFinished;

    // What the routine waits on now; Kind.None while it runs or waits on a child routine.
    internal WaitKind Wait;
    internal long WakeFrame;
    internal double WakeTime;
    internal IFrameWait? WaitObject;

    // The routine that waits for this one to finish, if any.
    internal FrameRoutine? Waiter;

    // The routine made from an iterator this one yielded; part of this one, so it stops with it.
    internal FrameRoutine? Nested;

    // Whether the routine sits in the poll queue or the end-of-frame queue.
    internal bool InPollQueue;
    internal bool InEndQueue;

    /// <summary>
    /// Ends the routine and the nested iterator it is running, if any; iterators are disposed (finally
    /// blocks run). A routine waiting on it resumes next frame.
    /// </summary>
    public void Stop() => Owner.Runtime.Routines.Stop(this);

    internal enum WaitKind : byte
    {
        None,
        Frame,
        GameTime,
        RealTime,
        Object,
        EndOfFrame,
    }
}
