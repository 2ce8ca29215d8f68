using System.Diagnostics;

namespace ioframework;

/// <summary>
/// Body of the network loop thread: advances the timer wheel, steps the cooperative tasks and runs
/// the jobs other threads queue. All protocol state lives on this thread.
/// </summary>
public sealed class Loop
{
    public static Loop Ins { get; } = new();

    /// <summary>Time slice for job processing per iteration, in ms.</summary>
    public const int Period = 10;

    // Stops not yet used up: each ends one run, the current one or, when it comes during a drain or
    // between runs, a later one.
    private int _stops;
    // Runs from the start of Run to its end; 0 before Run.
    private readonly Stopwatch _watch = new();
    private readonly BlockingCollection<IJob> _workingQueue = new();
    // The thread inside Run; null between runs. A loop runs on one thread at a time.
    private Thread? _thread;

    internal Loop()
    {
    }

    /// <summary>The wheel driven by this loop; touch it only on the loop thread.</summary>
    public TimerManager TimerMgr { get; } = new();

    public int Jobs => _workingQueue.Count;

    public long ElapsedMilliseconds => _watch.ElapsedMilliseconds;

    /// <summary>True on the thread that runs this loop.</summary>
    public bool InLoopThread => _thread == Thread.CurrentThread;

    public void Run()
    {
        if (Interlocked.CompareExchange(ref _thread, Thread.CurrentThread, null) is not null)
            throw new InvalidOperationException("The loop is already running.");

        _watch.Start();
        while (!Stopping)
        {
            TimerMgr.Update(ElapsedMilliseconds);
            // The process-wide tasks belong to the process-wide loop only.
            if (ReferenceEquals(this, Ins))
                CoroutineScheduler.Ins.Update();

            long start = ElapsedMilliseconds;
            do
            {
                if (!_workingQueue.TryTake(out var job, Period))
                    break;
                RunJob(job);
            } while (!Stopping && ElapsedMilliseconds - start < Period);
        }

        Interlocked.Decrement(ref _stops);
        Drain();
        _watch.Stop();
        Volatile.Write(ref _thread, null);
    }

    /// <summary>
    /// Ends the current run after its drain. Each call ends one run: one made before a run, during a
    /// drain or while another is pending ends a later run. Jobs queued between runs wait for the next.
    /// </summary>
    public void Stop() => Interlocked.Increment(ref _stops);

    private bool Stopping => Volatile.Read(ref _stops) > 0;

    public void Perform(Action callback) => _workingQueue.Add(new Job(callback));
    public void Enqueue(Action callback) => _workingQueue.Add(new Job(callback));
    public void Perform<T>(Action<T> callback, T param) => _workingQueue.Add(new Job<T>(callback, param));
    public void Enqueue<T>(Action<T> callback, T param) => _workingQueue.Add(new Job<T>(callback, param));
    public void Enqueue(IJob job) => _workingQueue.Add(job);

    public void QueueTimer(Timer timer) => TimerMgr.Add(timer);
    public void DequeueTimer(Timer timer) => TimerMgr.Remove(timer);

    /// <summary>Runs <paramref name="action"/> now when on the loop thread, otherwise queues it.</summary>
    internal void RunOnLoop(Action action)
    {
        if (InLoopThread)
            action();
        else
            Perform(action);
    }

    // After Stop: keep running jobs until a full 10 × Period passes without one.
    private void Drain()
    {
        const int idle = Period * 10;
        long lastJob = ElapsedMilliseconds;
        while (true)
        {
            long waited = ElapsedMilliseconds - lastJob;
            if (waited >= idle)
                return;
            if (_workingQueue.TryTake(out var job, (int)(idle - waited)))
            {
                RunJob(job);
                lastJob = ElapsedMilliseconds;
            }
        }
    }

    private static void RunJob(IJob job)
    {
        try
        {
            job.Do();
        }
        catch (Exception e)
        {
            Logger.Ins.Fatal("{0} : {1}", e.Message, e.StackTrace);
        }
    }
}
