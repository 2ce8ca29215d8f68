namespace ioframework;

/// <summary>A locked FIFO queue whose consumer can wait for the next item with a timeout.</summary>
public class BlockingCollection<T>
{
    // Guarded by _lock.
    private readonly Queue<T> _items = new();
    private readonly object _lock = new();
    // Signalled by every Add; may stay signalled for an item that was already taken.
    private readonly AutoResetEvent _event = new(false);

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
        if (_event.WaitOne(wait))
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
