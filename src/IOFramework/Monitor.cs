namespace ioframework;

/// <summary>Traffic counters with an optional periodic dump (off unless <see cref="Start"/> is called).</summary>
public class Monitor
{
    public const uint Period = 5000;

    public static Monitor Ins { get; } = new();

    // Received frame bodies since the last dump; changed atomically.
    private int _readed;
    // Completed sends since the last dump; incremented without atomicity, so it may read slightly low.
    private int _wroted;
    private readonly Scheduler _scheduler = new();
    private readonly Action _dump;

    internal Monitor() => _dump = Dump;

    public int Readed => Volatile.Read(ref _readed);
    public int Wroted => _wroted;

    public void Start() => _scheduler.Invoke(_dump, Period, Period);

    public void Stop() => _scheduler.Stop(_dump);

    public void Dump()
    {
        Logger.Ins.Info("Write : {0}/s Read : {1}/s Jobs : {2}",
            (long)_wroted * 1000 / Period, (long)Readed * 1000 / Period, Loop.Ins.Jobs);
        _wroted = 0;
        Interlocked.Exchange(ref _readed, 0);
    }

    public void IncReaded() => Interlocked.Increment(ref _readed);

    public void IncWroted() => _wroted++;
}
