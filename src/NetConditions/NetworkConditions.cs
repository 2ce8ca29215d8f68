using System.Diagnostics;

namespace NetConditions;

/// <summary>
/// One bad network for everything a program opens: the proxies it puts in front of its TCP
/// connections (<see cref="Proxy"/>) and the handlers its HTTP requests go through
/// (<see cref="Http"/>) all follow one <see cref="Profile"/>, and its cuts and stalls strike them all
/// at once, on a schedule drawn from <see cref="Seed"/>: the same seed and profile give the same
/// schedule, and each proxy's own draws (jitter, loss) come from the seed and the order it was made in.
/// A new profile takes effect at once; its schedule starts anew from then. Thread-safe.
/// </summary>
public sealed class NetworkConditions : IDisposable
{
    private readonly object _gate = new();
    private readonly List<FaultProxy> _proxies = [];
    private readonly Random _schedule;
    private NetProfile _profile;
    private CancellationTokenSource _running = new();
    // Completed while nothing is stalled; replaced by a pending one for the length of a stall.
    private TaskCompletionSource _flowing = Flowing();
    // Cancelled by every cut, so the HTTP exchanges on their way fail with it.
    private CancellationTokenSource _cut = new();
    private int _made;
    private bool _disposed;

    public NetworkConditions(NetProfile profile, int seed)
    {
        ArgumentNullException.ThrowIfNull(profile);
        Seed = seed;
        _schedule = new Random(seed);
        _profile = profile;
        Started = Stopwatch.GetTimestamp();
        Schedule(profile, _running.Token);
    }

    /// <summary>The seed of the schedule and of every proxy's draws; print it, and pass it again to repeat a run.</summary>
    public int Seed { get; }

    /// <summary>When the current profile took effect (a <see cref="Stopwatch"/> timestamp).</summary>
    public long Started { get; private set; }

    /// <summary>Cuts since the conditions were made.</summary>
    public int Cuts { get; private set; }

    /// <summary>Raised on a pool thread after every cut (of every connection and request on their way).</summary>
    public event Action? Cut;

    public NetProfile Profile
    {
        get
        {
            lock (_gate)
                return _profile;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            FaultProxy[] proxies;
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                _profile = value;
                Started = Stopwatch.GetTimestamp();
                _running.Cancel();
                _running.Dispose();
                _running = new CancellationTokenSource();
                proxies = [.. _proxies];
                Schedule(value, _running.Token);
            }
            EndStall();
            foreach (var proxy in proxies)
                proxy.Profile = value;
        }
    }

    /// <summary>
    /// A proxy on the loopback in front of <paramref name="host"/>:<paramref name="port"/>: connect to
    /// 127.0.0.1:<see cref="FaultProxy.Port"/> instead. It follows the profile until it is disposed.
    /// </summary>
    public FaultProxy Proxy(string host, int port)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var proxy = new FaultProxy(host, port, unchecked(Seed + 7919 * ++_made)) { Profile = _profile };
            if (!_flowing.Task.IsCompleted)
                proxy.Stall(Direction.Both);
            _proxies.Add(proxy);
            proxy.Disposed += () =>
            {
                lock (_gate)
                    _proxies.Remove(proxy);
            };
            return proxy;
        }
    }

    /// <summary>An HTTP handler over <paramref name="inner"/> that follows the profile (docs/netconditions.md); the caller owns both.</summary>
    public DelegatingHandler Http(HttpMessageHandler inner) => new ConditionedHttpHandler(this, inner);

    /// <summary>Completes when no stall holds the network.</summary>
    internal Task WhileStalled()
    {
        lock (_gate)
            return _flowing.Task;
    }

    /// <summary>Cancelled by the next cut.</summary>
    internal CancellationToken NextCut
    {
        get
        {
            lock (_gate)
                return _cut.Token;
        }
    }

    /// <summary>Cuts every connection and every HTTP exchange on its way, now.</summary>
    public void CutNow()
    {
        FaultProxy[] proxies;
        CancellationTokenSource cut;
        lock (_gate)
        {
            if (_disposed)
                return;
            proxies = [.. _proxies];
            cut = _cut;
            _cut = new CancellationTokenSource();
            Cuts++;
        }
        foreach (var proxy in proxies)
            proxy.CutAll();
        cut.Cancel();
        cut.Dispose();
        Cut?.Invoke();
    }

    public void Dispose()
    {
        FaultProxy[] proxies;
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _running.Cancel();
            proxies = [.. _proxies];
        }
        EndStall();
        foreach (var proxy in proxies)
            proxy.Dispose();
    }

    private void Schedule(NetProfile profile, CancellationToken token)
    {
        if (profile.CutEvery is { } every)
        {
            // Drawn now, in order, so one seed gives one schedule whatever the threads do.
            var first = Draw(every);
            _ = CutLoop(every, first, token);
        }
        if (profile.Stall is { } stall)
            _ = StallOnce(stall.Length, stall.At, token);
    }

    private TimeSpan Draw((TimeSpan Min, TimeSpan Max) range) =>
        range.Min + (range.Max - range.Min) * _schedule.NextDouble();

    private async Task CutLoop((TimeSpan Min, TimeSpan Max) every, TimeSpan wait, CancellationToken token)
    {
        try
        {
            while (true)
            {
                await Task.Delay(wait, token).ConfigureAwait(false);
                CutNow();
                lock (_gate)
                {
                    if (token.IsCancellationRequested)
                        return;
                    wait = Draw(every);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task StallOnce(TimeSpan length, TimeSpan at, CancellationToken token)
    {
        try
        {
            await Task.Delay(at, token).ConfigureAwait(false);
            FaultProxy[] proxies;
            lock (_gate)
            {
                if (token.IsCancellationRequested)
                    return;
                if (_flowing.Task.IsCompleted)
                    _flowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                proxies = [.. _proxies];
            }
            foreach (var proxy in proxies)
                proxy.Stall(Direction.Both);
            await Task.Delay(length, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        EndStall();
    }

    private void EndStall()
    {
        TaskCompletionSource flowing;
        FaultProxy[] proxies;
        lock (_gate)
        {
            flowing = _flowing;
            if (flowing.Task.IsCompleted)
                return;
            _flowing = Flowing();
            proxies = [.. _proxies];
        }
        foreach (var proxy in proxies)
            proxy.Resume(Direction.Both);
        flowing.TrySetResult();
    }

    private static TaskCompletionSource Flowing()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        done.SetResult();
        return done;
    }
}
