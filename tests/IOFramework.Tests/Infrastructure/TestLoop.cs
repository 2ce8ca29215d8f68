using ioframework;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace IOFramework.Tests.Infrastructure;

/// <summary>The process-wide loop, started once for every test and never stopped.</summary>
public static class TestLoop
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How far the wheel's last processed tick may trail the clock on a busy machine; due times count
    /// from that tick, so a timer may fire this much sooner than the clock read when it was started.
    /// </summary>
    public const int WheelTrail = 150;
    private static readonly object Gate = new();
    private static Thread? _thread;

    public static LogRecorder Log { get; } = new();

    public static int ThreadId => _thread!.ManagedThreadId;

    public static void EnsureStarted()
    {
        lock (Gate)
        {
            if (_thread is not null)
                return;
            Logger.Ins = Log;
            _thread = new Thread(Loop.Ins.Run) { IsBackground = true, Name = "network loop" };
            _thread.Start();
        }
    }

    /// <summary>Runs <paramref name="action"/> on the loop thread and waits for it.</summary>
    public static void Run(Action action) => Call(() =>
    {
        action();
        return 0;
    });

    public static T Call<T>(Func<T> func)
    {
        EnsureStarted();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Loop.Ins.Perform(() =>
        {
            try
            {
                done.SetResult(func());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        if (!done.Task.Wait(Timeout))
            throw new TimeoutException("The loop did not run the job in time.");
        return done.Task.Result;
    }

    /// <summary>Waits until every job queued so far has run.</summary>
    public static void Settle() => Run(() => { });

    /// <summary>
    /// Waits until the loop's own wheel has advanced <paramref name="milliseconds"/> from now, every timer
    /// due before then has fired and the jobs they queued have run. An absence checked afterwards means
    /// the loop went past the time, not that a busy machine held it back.
    /// </summary>
    public static void AwaitLoopTime(uint milliseconds)
    {
        using var passed = new ManualResetEventSlim();
        Run(() =>
        {
            var timer = new ioframework.Timer(milliseconds);
            timer.Arrived += _ => passed.Set();
            timer.Start();
        });
        if (!passed.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException($"the loop's wheel did not advance {milliseconds} ms in time");
        Settle();
    }
}


public static class Completion
{
    /// <summary>The result, waiting at most the test timeout for it.</summary>
    public static T Get<T>(this TaskCompletionSource<T> source)
    {
        if (!source.Task.Wait(TestLoop.Timeout))
            throw new TimeoutException("The callback did not run in time.");
        return source.Task.Result;
    }
}
