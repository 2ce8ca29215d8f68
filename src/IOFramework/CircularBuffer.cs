namespace ioframework;

/// <summary>
/// Receive-side byte store: data always sits in one contiguous run [Head, Tail) of a fixed array,
/// so every socket receive and every read is a single span. Space in front of Head comes back only
/// through <see cref="Arrange"/>.
/// </summary>
public class CircularBuffer
{
    // Allocated once; never resized.
    private readonly byte[] _buffer;
    // 0 <= _head <= _tail <= Capacity.
    private ushort _head;
    private ushort _tail;

    public CircularBuffer(ushort capacity)
    {
        _buffer = new byte[capacity];
        Capacity = capacity;
    }

    public byte[] Buffer => _buffer;
    public ushort Capacity { get; }

    public ushort Head
    {
        get => _head;
        set => _head = value;
    }

    public ushort Tail
    {
        get => _tail;
        set => _tail = value;
    }

    public ushort ReadableSize => (ushort)(_tail - _head);

    /// <summary>Only the space behind Tail; consumed bytes in front of Head do not count.</summary>
    public ushort WritableSize => (ushort)(Capacity - _tail);

    public bool Overload => (float)WritableSize < (float)Capacity * 0.2f;

    public bool Read(byte[] destination, ushort offset, ushort len)
    {
        if (ReadableSize < len)
        {
            Logger.Ins.Error("No enough data to read!");
            return false;
        }

        System.Buffer.BlockCopy(_buffer, _head, destination, offset, len);
        _head += len;
        return true;
    }

    public bool MoveByRead(ushort len)
    {
        if (ReadableSize < len)
            return false;
        _head += len;
        return true;
    }

    public bool MoveByWrite(ushort len)
    {
        if (WritableSize < len)
        {
            Logger.Ins.Error("No enough space to write!");
            return false;
        }

        _tail += len;
        return true;
    }

    /// <summary>Moves the unread bytes to the front of the array.</summary>
    public void Arrange()
    {
        ushort n = ReadableSize;
        if (n != 0)
            System.Buffer.BlockCopy(_buffer, _head, _buffer, 0, n);
        _head = 0;
        _tail = n;
    }
}
