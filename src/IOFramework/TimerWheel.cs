namespace ioframework;

public static class TimerConstant
{
    public const int TvrBits = 8;
    public const int TvrSize = 1 << TvrBits;
    public const int TvrMask = TvrSize - 1;
    public const int TvnBits = 6;
    public const int TvnSize = 1 << TvnBits;
    public const int TvnMask = TvnSize - 1;
}

/// <summary>Node of a circular doubly linked list; a head carries no timer.</summary>
public sealed class QueueEntry
{
    /// <summary>An empty list head.</summary>
    public QueueEntry()
    {
        Prev = this;
        Next = this;
    }

    public QueueEntry(Timer timer)
    {
        Prev = this;
        Next = this;
        Timer = timer;
        timer.Entry = this;
    }

    public QueueEntry Prev { get; private set; }
    public QueueEntry Next { get; private set; }
    public Timer? Timer { get; private set; }
    public bool IsHead => Timer is null;
    internal bool IsEmptyList => Next == this;

    public void QueueTail(QueueEntry head)
    {
        Prev = head.Prev;
        Next = head;
        head.Prev.Next = this;
        head.Prev = this;
    }

    public void DeQueue()
    {
        Prev.Next = Next;
        Next.Prev = Prev;
        Prev = this;
        Next = this;
    }

    /// <summary>Unlinks the entry and breaks its tie with the timer.</summary>
    public void Discard()
    {
        DeQueue();
        if (Timer is not null)
        {
            if (Timer.Entry == this)
                Timer.Entry = null;
            Timer = null;
        }
    }

    /// <summary>Moves every entry of <paramref name="from"/> to the end of this head's list.</summary>
    internal void TakeAll(QueueEntry from)
    {
        if (from.IsEmptyList)
            return;
        QueueEntry first = from.Next, last = from.Prev;
        from.Next = from;
        from.Prev = from;
        first.Prev = Prev;
        Prev.Next = first;
        last.Next = this;
        Prev = last;
    }
}

public sealed class Tvr
{
    private readonly QueueEntry[] _tv = NewHeads(TimerConstant.TvrSize);

    public QueueEntry[] Tv => _tv;
    public QueueEntry this[int index] => _tv[index];

    internal static QueueEntry[] NewHeads(int size)
    {
        var heads = new QueueEntry[size];
        for (int i = 0; i < size; i++)
            heads[i] = new QueueEntry();
        return heads;
    }
}

public sealed class Tvn
{
    private readonly QueueEntry[] _tv = Tvr.NewHeads(TimerConstant.TvnSize);

    public QueueEntry[] Tv => _tv;
    public QueueEntry this[int index] => _tv[index];
}

/// <summary>A wheel timer: fires <see cref="DueTime"/> ms after <see cref="Start"/>, then every <see cref="Period"/> + 1 ms when periodic.</summary>
public sealed class Timer
{
    public Timer(uint dueTime) : this(dueTime, 0)
    {
    }

    public Timer(uint dueTime, uint period)
    {
        DueTime = dueTime;
        Period = period;
    }

    public uint DueTime { get; set; }
    public uint Period { get; set; }
    /// <summary>Free for the owner; cleared by <see cref="Stop"/>.</summary>
    public object? State { get; set; }
    /// <summary>Absolute tick of the next firing.</summary>
    public long Expires { get; internal set; }
    /// <summary>Set while the timer is queued or running.</summary>
    public QueueEntry? Entry { get; internal set; }
    public bool IsPeriod => Period != 0;
    public bool IsStarted => Entry is not null;

    /// <summary>Callbacks run when the timer fires; subscribing is safe from any thread.</summary>
    public event Action<Timer>? Arrived;

    public void Start() => Loop.Ins.QueueTimer(this);

    public void Stop()
    {
        State = null;
        Arrived = null;
        Loop.Ins.DequeueTimer(this);
    }

    public void Trigger()
    {
        var arrived = Arrived;
        if (arrived is null)
            return;

        if (arrived.HasSingleTarget)
        {
            Invoke(arrived);
            return;
        }

        foreach (var callback in arrived.GetInvocationList())
            Invoke((Action<Timer>)callback);
    }

    private void Invoke(Action<Timer> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Logger.Ins.Error("Timer exception, {0} : {1}", e.Message, e.StackTrace);
        }
    }
}

/// <summary>
/// Hierarchical timing wheel: a root level of 256 one-tick slots and four upper levels of 64 slots
/// whose entries cascade down as they come due. Loop thread only; no locks.
/// </summary>
public sealed class TimerManager
{
    // The next tick to process.
    private long _timerJiffies;
    // The timer whose callbacks are running; null outside Update.
    private Timer? _runningTimer;
    // The running timer was removed by its own callbacks.
    private bool _deletedRunningTimer;
    private readonly Tvr _tv1 = new();
    private readonly Tvn _tv2 = new();
    private readonly Tvn _tv3 = new();
    private readonly Tvn _tv4 = new();
    private readonly Tvn _tv5 = new();
    // The slot being processed, detached so that entries placed while it runs wait for their own tick.
    private readonly QueueEntry _running = new();

    /// <summary>A started timer is not restarted.</summary>
    public void Add(Timer timer)
    {
        if (timer.Entry is not null)
            return;
        timer.Expires = _timerJiffies + timer.DueTime;
        InternalAdd(new QueueEntry(timer));
    }

    public void Remove(Timer timer)
    {
        var entry = timer.Entry;
        if (entry is null)
            return;
        if (timer == _runningTimer)
        {
            _deletedRunningTimer = true;
            return;
        }

        entry.Discard();
    }

    public void Update(long time)
    {
        while (time - _timerJiffies >= 0)
        {
            int s = (int)(_timerJiffies & TimerConstant.TvrMask);
            if (s == 0)
                Cascade();
            _timerJiffies++;

            _running.TakeAll(_tv1[s]);
            while (!_running.IsEmptyList)
            {
                var entry = _running.Next;
                entry.DeQueue();
                var timer = entry.Timer!;
                _deletedRunningTimer = false;
                _runningTimer = timer;
                timer.Trigger();

                if (!_deletedRunningTimer && timer.Period != 0)
                {
                    timer.Expires = _timerJiffies + timer.Period;
                    InternalAdd(entry);
                }
                else
                {
                    entry.Discard();
                }
            }
        }

        _runningTimer = null;
        _deletedRunningTimer = false;
    }

    internal void InternalAdd(QueueEntry entry)
    {
        long e = entry.Timer!.Expires;
        long d = e - _timerJiffies;
        QueueEntry head;
        if (d < 0)
            head = _tv1[(int)(_timerJiffies & TimerConstant.TvrMask)];
        else if (d < 1L << 8)
            head = _tv1[(int)(e & TimerConstant.TvrMask)];
        else if (d < 1L << 14)
            head = _tv2[(int)((e >> 8) & TimerConstant.TvnMask)];
        else if (d < 1L << 20)
            head = _tv3[(int)((e >> 14) & TimerConstant.TvnMask)];
        else if (d < 1L << 26)
            head = _tv4[(int)((e >> 20) & TimerConstant.TvnMask)];
        else
            head = _tv5[(int)((e >> 26) & TimerConstant.TvnMask)];
        entry.QueueTail(head);
    }

    internal int Cascade(Tvn level, int index)
    {
        var head = level[index];
        while (!head.IsEmptyList)
        {
            var entry = head.Next;
            entry.DeQueue();
            InternalAdd(entry);
        }

        return index;
    }

    internal void Cascade()
    {
        uint j = (uint)_timerJiffies;
        if (Cascade(_tv2, (int)((j >> 8) & TimerConstant.TvnMask)) == 0
            && Cascade(_tv3, (int)((j >> 14) & TimerConstant.TvnMask)) == 0
            && Cascade(_tv4, (int)((j >> 20) & TimerConstant.TvnMask)) == 0)
            Cascade(_tv5, (int)(j >> 26));
    }
}
