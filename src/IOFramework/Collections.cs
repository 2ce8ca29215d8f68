namespace ioframework;

/// <summary>A locked FIFO queue whose consumer can wait for the next item with a timeout.</summary>
public class BlockingCollection<T>
{
    // How long a consumer polls before it blocks while items keep coming: a wake-up through the event
    // costs far more. An idle queue (nothing added for ActiveTicks) blocks at once.
    private static readonly long SpinTicks = System.Diagnostics.Stopwatch.Frequency / 4_000;
    private static readonly long ActiveTicks = System.Diagnostics.Stopwatch.Frequency / 1_000;

    // Guarded by _lock.
    private readonly Queue<T> _items = new();
    private readonly object _lock = new();
    // Signalled by an Add while a consumer waits; may stay signalled for an item that was already taken.
    private readonly AutoResetEvent _event = new(false);
    // Guarded by _lock: consumers blocked on _event.
    private int _waiters;
    // _items.Count, readable without the lock for polling.
    private volatile int _count;
    // Stopwatch timestamp of the latest Add.
    private long _lastAdd;

    public int Count
    {
        get
        {
            lock (_lock)
                return _items.Count;
        }
    }

    public void Add(T item)
    {
        lock (_lock)
        {
            _items.Enqueue(item);
            _count = _items.Count;
            Volatile.Write(ref _lastAdd, System.Diagnostics.Stopwatch.GetTimestamp());
            if (_waiters > 0)
                _event.Set();
        }
    }

    /// <summary>Takes the oldest item without blocking.</summary>
    public bool Take(out T item)
    {
        lock (_lock)
        {
            if (_items.Count > 0)
            {
                item = _items.Dequeue();
                _count = _items.Count;
                return true;
            }
        }

        item = default!;
        return false;
    }

    /// <summary>Takes the oldest item, waiting at most <paramref name="wait"/> ms for one; may give up early.</summary>
    public bool TryTake(out T item, int wait)
    {
        if (Take(out item))
            return true;

        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now - Volatile.Read(ref _lastAdd) < ActiveTicks)
        {
            long spinUntil = now + SpinTicks;
            while (_count == 0 && System.Diagnostics.Stopwatch.GetTimestamp() < spinUntil)
                Thread.SpinWait(20);
        }

        lock (_lock)
        {
            if (_items.Count > 0)
            {
                item = _items.Dequeue();
                _count = _items.Count;
                return true;
            }

            _waiters++;
        }

        bool signalled = _event.WaitOne(wait);
        lock (_lock)
            _waiters--;
        if (signalled)
            return Take(out item);
        item = default!;
        return false;
    }
}

/// <summary>A locked LIFO stack.</summary>
public class ConcurrentStack<T>
{
    private readonly object _lock = new();
    // Guarded by _lock.
    private readonly Stack<T> _items = new();

    public int Count
    {
        get
        {
            lock (_lock)
                return _items.Count;
        }
    }

    public void Push(T item)
    {
        lock (_lock)
            _items.Push(item);
    }

    public bool TryPop(out T item)
    {
        lock (_lock)
        {
            if (_items.Count > 0)
            {
                item = _items.Pop();
                return true;
            }
        }

        item = default!;
        return false;
    }
}
