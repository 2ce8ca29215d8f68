/*
 * Drives the library's client with a fixed number of requests in flight and reports the same
 * figures as the blocking baseline. Run works from the caller's thread: it posts each change of
 * phase to the network loop through OnLoop and sleeps in between, while on the loop each OnAnswer
 * issues the next request. The counters and flags need no lock because the loop thread does the
 * updating. The loop must already be running when a client is constructed, since the constructor
 * waits for OnOpen.
 */
using System.Diagnostics;
using ioframework;

namespace IOFramework.Bench;

/// <summary>Our client: requests issued and answered on the loop thread, a fixed window kept in flight.</summary>
internal sealed class LibraryClient : DefaultDispatcher, IDisposable
{
    private readonly Client _client;
    private readonly ManualResetEventSlim _opened = new();
    private readonly Action<Result> _answered;
    // Loop thread only from here on.
    private readonly Queue<long> _issued = new();
    private readonly Latencies _latencies = new();
    private byte[] _payload = [];
    private int _inFlight;
    private bool _measuring;
    private bool _draining;
    private int _failures;

    public LibraryClient(int port)
    {
        // One delegate kept for all requests, so that the bench does not add an allocation per
        // request to the figures.
        _answered = OnAnswer;
        _client = new Client(new Client.Config
        {
            Host = "127.0.0.1",
            Port = port,
            AutoReconnectEnabled = false,
            Dispatcher = this,
        });
        _client.Start();
        if (!_opened.Wait(5000))
            throw new InvalidOperationException("The client did not connect.");
    }

    public override void OnOpen(Session session) => _opened.Set();

    public override void OnClose(Session session, SessionCloseReason reason)
    {
    }

    public override void OnPush(Session session, byte[] data)
    {
    }

    public RunResult Run(byte[] payload, int inFlight, TimeSpan warmup, TimeSpan measure)
    {
        // Latencies are cleared here and not at the end of a run, because the percentiles are read
        // after the measuring stops.
        OnLoop(() =>
        {
            _payload = payload;
            _draining = false;
            _latencies.Clear();
            for (int i = 0; i < inFlight; i++)
                Issue();
        });
        Thread.Sleep(warmup);

        long loopAllocated = 0;
        long start = 0, allocated = 0;
        var cpu = TimeSpan.Zero;
        // The snapshot is taken on the loop thread, as the per-thread allocation counter reads
        // only the thread that calls it.
        OnLoop(() =>
        {
            _measuring = true;
            start = Stopwatch.GetTimestamp();
            allocated = GC.GetTotalAllocatedBytes(true);
            loopAllocated = GC.GetAllocatedBytesForCurrentThread();
            cpu = ProcessCpu.Now();
        });
        Thread.Sleep(measure);

        int count = 0;
        double seconds = 0, bytes = 0, loopBytes = 0, cpuMicros = 0;
        OnLoop(() =>
        {
            _measuring = false;
            // From here OnAnswer issues no replacement, so the number in flight falls to zero.
            _draining = true;
            count = _latencies.Count;
            seconds = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
            bytes = (GC.GetTotalAllocatedBytes(true) - allocated) / (double)count;
            loopBytes = (GC.GetAllocatedBytesForCurrentThread() - loopAllocated) / (double)count;
            cpuMicros = (ProcessCpu.Now() - cpu).TotalMicroseconds / count;
        });
        // Polls for up to 10 seconds until the window is empty, so that late answers do not run
        // into the next run.
        var deadline = Stopwatch.StartNew();
        while (OnLoop(() => _inFlight) > 0 && deadline.ElapsedMilliseconds < 10_000)
            Thread.Sleep(5);
        if (OnLoop(() => _failures) > 0)
            throw new InvalidOperationException("Requests failed during the run.");

        // Sorting the latencies on this thread is possible because the loop stops adding once
        // _measuring is false.
        return new RunResult(count / seconds, _latencies.PercentileMicros(0.5), _latencies.PercentileMicros(0.99), bytes, loopBytes, cpuMicros);
    }

    private void Issue()
    {
        _inFlight++;
        // Stamped before the request is made, so the latency includes the library's own sending
        // work.
        _issued.Enqueue(Stopwatch.GetTimestamp());
        _client.Session!.Request(_payload, _answered);
    }

    // The server answers in order, so the oldest issue time belongs to this answer.
    private void OnAnswer(Result result)
    {
        long latency = Stopwatch.GetTimestamp() - _issued.Dequeue();
        _inFlight--;
        if (result.Err != 0)
            _failures++;
        if (_measuring)
            _latencies.Add(latency);
        if (!_draining)
            Issue();
    }

    private static void OnLoop(Action action) => OnLoop(() =>
    {
        action();
        return 0;
    });

    /// <summary>
    /// Runs the function on the loop thread and blocks the caller until its result is back.
    /// </summary>
    private static T OnLoop<T>(Func<T> func)
    {
        var done = new TaskCompletionSource<T>();
        Loop.Ins.Perform(() => done.SetResult(func()));
        return done.Task.GetAwaiter().GetResult();
    }

    public void Dispose() => OnLoop(_client.Stop);
}
