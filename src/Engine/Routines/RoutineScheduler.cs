/*
 * Runs coroutines written as IEnumerator bodies: Start takes a body to its first wait, and each
 * yielded value picks what wakes it next. Advance makes the MoveNext calls; it is reached from
 * Start, from the two step methods and from Finish, when a child hands control back to its waiter.
 * Each step method walks its own list, while a routine waiting on another has Wait at None and is
 * woken through the child's Waiter link. InPollQueue and InEndQueue mirror list membership, so a
 * new wait does not list a routine twice.
 */
using System.Collections;

namespace Engine;

/// <summary>Steps the routines of one engine instance; main thread only.</summary>
internal sealed class RoutineScheduler
{
    private readonly EngineRuntime _runtime;

    // Routines waiting on a frame, a time or an object; compacted in place at every step.
    private readonly List<FrameRoutine> _poll = new();

    // Routines waiting on the end of a frame.
    private readonly List<FrameRoutine> _end = new();

    public RoutineScheduler(EngineRuntime runtime) => _runtime = runtime;

    public int RunningCount { get; private set; }

    public FrameRoutine Start(Behaviour owner, IEnumerator body)
    {
        // Registered and counted before the first step, because a body that ends at once goes
        // through End, which undoes both. The caller may thus receive a finished routine.
        var routine = new FrameRoutine(owner, body);
        (owner.Routines ??= new()).Add(routine);
        RunningCount++;
        Advance(routine);
        return routine;
    }

    /// <summary>
    /// A nested routine is stopped along with this one, while an awaited one runs on and is only
    /// released.
    /// </summary>
    public void Stop(FrameRoutine routine)
    {
        if (routine.IsFinished) return;
        routine.WasStopped = true;
        End(routine);
        // A routine that dies while waiting on another lets it be waited on again.
        if (routine.Awaited is { } awaited && awaited.Waiter == routine) awaited.Waiter = null;
        routine.Awaited = null;
        var nested = routine.Nested;
        routine.Nested = null;
        if (nested is not null)
        {
            nested.Waiter = null;
            Stop(nested);
        }
        // Disposing an iterator runs the finally blocks around its current yield. An exception
        // there is logged, so the waiter below is still released.
        try { (routine.Body as IDisposable)?.Dispose(); }
        catch (Exception e) { _runtime.Log.Exception(e, routine.Owner); }
        var waiter = routine.Waiter;
        routine.Waiter = null;
        if (waiter is null) return;
        if (waiter.Nested == routine) waiter.Nested = null;
        if (waiter.Awaited == routine) waiter.Awaited = null;
        // The waiter has no wait of its own, so it is queued for the next frame here; Finish would
        // resume it at once.
        if (!waiter.IsFinished) WaitFrame(waiter);
    }

    /// <summary>The routine step of the frame loop.</summary>
    public void StepPolled()
    {
        var time = _runtime.Time;
        long frame = time.FrameCount;
        int n = _poll.Count, w = 0;
        // Advance may append to the list, so only the first n entries are visited and Compact
        // handles the rest. With A, B, C listed, B ending and D appended, A and C move to slots 0
        // and 1, then D to slot 2.
        for (int i = 0; i < n; i++)
        {
            var r = _poll[i];
            if (IsPolled(r) && IsReady(r, frame, time)) Advance(r);
            if (IsPolled(r)) _poll[w++] = r;
            else r.InPollQueue = false;
        }
        Compact(_poll, n, w, static r => IsPolled(r), static r => r.InPollQueue = false);
    }

    /// <summary>The end-of-frame step of the frame loop.</summary>
    public void StepEndOfFrame()
    {
        long frame = _runtime.Time.FrameCount;
        int n = _end.Count, w = 0;
        for (int i = 0; i < n; i++)
        {
            var r = _end[i];
            if (IsAtEnd(r) && r.WakeFrame <= frame) Advance(r);
            if (IsAtEnd(r)) _end[w++] = r;
            else r.InEndQueue = false;
        }
        Compact(_end, n, w, static r => IsAtEnd(r), static r => r.InEndQueue = false);
    }

    private static bool IsPolled(FrameRoutine r) =>
        !r.IsFinished && r.Wait is not FrameRoutine.WaitKind.None and not FrameRoutine.WaitKind.EndOfFrame;

    private static bool IsAtEnd(FrameRoutine r) => !r.IsFinished && r.Wait == FrameRoutine.WaitKind.EndOfFrame;

    private bool IsReady(FrameRoutine r, long frame, Time time)
    {
        // Polled waits are set for the next frame at the earliest: a wait of 0 s yielded in frame
        // 10 is first tested in frame 11.
        if (r.WakeFrame > frame) return false;
        return r.Wait switch
        {
            FrameRoutine.WaitKind.Frame => true,
            FrameRoutine.WaitKind.GameTime => time.GameTimeExact + TimeTolerance >= r.WakeTime,
            FrameRoutine.WaitKind.RealTime => time.RealTimeExact + TimeTolerance >= r.WakeTime,
            FrameRoutine.WaitKind.Object => IsDoneGuarded(r),
            _ => false,
        };
    }

    /// <summary>Asks the wait object of the routine; one that throws ends its routine as a failure.</summary>
    private bool IsDoneGuarded(FrameRoutine r)
    {
        try
        {
            return r.WaitObject!.IsDone;
        }
        catch (Exception e)
        {
            r.Failure = e;
            _runtime.Log.Exception(e, r.Owner);
            Finish(r);
            // False keeps StepPolled from advancing the ended routine; its second IsPolled test
            // then drops the entry.
            return false;
        }
    }

    // Sums of frame times drift by rounding; a wait of 0.5 s at 0.1 s frames ends on the fifth frame.
    private const double TimeTolerance = 1e-7;

    /// <summary>Moves tail entries appended during a step down behind the kept ones.</summary>
    private static void Compact(List<FrameRoutine> list, int n, int w, Func<FrameRoutine, bool> keep, Action<FrameRoutine> drop)
    {
        for (int i = n; i < list.Count; i++)
        {
            var r = list[i];
            if (keep(r)) list[w++] = r;
            else drop(r);
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Runs the routine until it yields something to wait on, or ends.</summary>
    private void Advance(FrameRoutine r)
    {
        while (true)
        {
            r.Wait = FrameRoutine.WaitKind.None;
            r.WaitObject = null;
            bool moved;
            object? yielded;
            try
            {
                moved = r.Body.MoveNext();
                yielded = moved ? r.Body.Current : null;
            }
            catch (Exception e)
            {
                // The exception is stored and logged, not passed on: Finish resumes a waiter just
                // as after a normal end.
                r.Failure = e;
                _runtime.Log.Exception(e, r.Owner);
                Finish(r);
                return;
            }
            if (r.IsFinished) return; // stopped from inside its own step
            if (!moved)
            {
                Finish(r);
                return;
            }

            long frame = _runtime.Time.FrameCount;
            switch (yielded)
            {
                case null:
                case NextFrame:
                    WaitFrame(r);
                    return;
                case EndOfFrame:
                    r.Wait = FrameRoutine.WaitKind.EndOfFrame;
                    // From the end-of-frame phase on, the wait moves to the next frame, so a body
                    // looping on EndOfFrame runs once a frame.
                    r.WakeFrame = _runtime.CurrentPhase >= FramePhase.EndOfFrame ? frame + 1 : frame;
                    if (!r.InEndQueue) { r.InEndQueue = true; _end.Add(r); }
                    return;
                case WaitSeconds ws:
                    Poll(r, FrameRoutine.WaitKind.GameTime, frame + 1);
                    // Counted from the game time at the yield: with 0.2 s frames, a 0.5 s wait
                    // ends after 0.6 s.
                    r.WakeTime = _runtime.Time.GameTimeExact + ws.Seconds;
                    return;
                case WaitRealSeconds wr:
                    Poll(r, FrameRoutine.WaitKind.RealTime, frame + 1);
                    r.WakeTime = _runtime.Time.RealTimeExact + wr.Seconds;
                    return;
                case FrameRoutine child:
                    if (child.IsFinished) continue;
                    if (child.Waiter is not null)
                    {
                        _runtime.Log.Error($"Routine of {r.Owner.GetType().Name} waits on a routine that another routine already waits on; it resumes next frame.");
                        WaitFrame(r);
                        return;
                    }
                    child.Waiter = r;
                    r.Awaited = child;
                    return;
                case IEnumerator nested:
                    // The nested body takes its first step before Waiter is set. If it ends there,
                    // Finish finds no waiter and this loop carries on with the outer body in the
                    // same frame.
                    var started = Start(r.Owner, nested);
                    if (started.IsFinished) continue;
                    started.Waiter = r;
                    r.Nested = started;
                    return;
                case IFrameWait wait:
                    Poll(r, FrameRoutine.WaitKind.Object, frame + 1);
                    r.WaitObject = wait;
                    return;
                default:
                    WaitFrame(r);
                    return;
            }
        }
    }

    private void WaitFrame(FrameRoutine r) => Poll(r, FrameRoutine.WaitKind.Frame, _runtime.Time.FrameCount + 1);

    private void Poll(FrameRoutine r, FrameRoutine.WaitKind kind, long wakeFrame)
    {
        r.Wait = kind;
        r.WakeFrame = wakeFrame;
        // A routine still listed from an earlier wait keeps its slot; a second entry would let one
        // step visit it twice.
        if (!r.InPollQueue)
        {
            r.InPollQueue = true;
            _poll.Add(r);
        }
    }

    /// <summary>
    /// Resumes the waiter within the same call, so a chain of nested routines ending together
    /// unwinds without losing a frame. The links are cleared first, as the waiter's next yield may
    /// set new ones.
    /// </summary>
    private void Finish(FrameRoutine r)
    {
        End(r);
        var waiter = r.Waiter;
        r.Waiter = null;
        if (waiter is null) return;
        if (waiter.Nested == r) waiter.Nested = null;
        if (waiter.Awaited == r) waiter.Awaited = null;
        if (!waiter.IsFinished) Advance(waiter);
    }

    /// <summary>
    /// Leaves the entries in the queues, since removing them during a step would shift its indices;
    /// the next pass drops them on seeing IsFinished.
    /// </summary>
    private void End(FrameRoutine r)
    {
        r.IsFinished = true;
        r.Wait = FrameRoutine.WaitKind.None;
        r.WaitObject = null;
        RunningCount--;
        r.Owner.Routines?.Remove(r);
    }
}
