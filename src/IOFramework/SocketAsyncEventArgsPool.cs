using System.Net.Sockets;

namespace ioframework;

/// <summary>Idle asynchronous send contexts, shared by every session; never pre-filled.</summary>
public class SocketAsyncEventArgsPool
{
    public const ushort Capacity = 128;

    public static SocketAsyncEventArgsPool Ins { get; } = new();

    // At most Capacity idle contexts, each with no token, buffer or gather list.
    private readonly ConcurrentStack<SocketAsyncEventArgs> _items = new();

    internal SocketAsyncEventArgsPool()
    {
    }

    internal int Count => _items.Count;

    public SocketAsyncEventArgs Pop() => _items.TryPop(out var e) ? e : new SocketAsyncEventArgs();

    public void Push(SocketAsyncEventArgs e)
    {
        e.UserToken = null;
        if (e.BufferList is not null)
            e.BufferList = null;
        else if (e.Buffer is not null || !e.MemoryBuffer.IsEmpty)
            e.SetBuffer(null, 0, 0);

        if (_items.Count >= Capacity)
        {
            e.Dispose();
            return;
        }

        _items.Push(e);
    }
}
