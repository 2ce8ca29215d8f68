/*
 * Supplies the plain socket ends and the test data that the proxy tests are built on. RawPeer
 * listens on a free port and hands each accepted socket to a RawConnection, while RawConnection.To
 * makes the same wrapper from the connecting side. Waits have time limits, so a fault that
 * swallows data fails a test instead of hanging it.
 */
using System.Net;
using System.Net.Sockets;

namespace NetConditions.Tests;

/// <summary>A plain listener on the loopback: the far end of a proxied connection.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RawPeer()
    {
        // Port 0 lets the system choose a free port, which Port reads back from the bound socket.
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(16);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    public RawConnection Accept(int milliseconds = 5000)
    {
        // Poll takes microseconds, hence the factor: 5000 ms becomes 5,000,000. Accept itself
        // would block without limit.
        if (!_listener.Poll(milliseconds * 1000, SelectMode.SelectRead))
            throw new TimeoutException("No connection arrived.");
        return new RawConnection(_listener.Accept());
    }

    public void Dispose() => _listener.Dispose();
}

/// <summary>One end of a connection on a blocking socket.</summary>
public sealed class RawConnection : IDisposable
{
    public RawConnection(Socket socket)
    {
        Socket = socket;
        // A Receive that gets nothing for 10 seconds throws a SocketException.
        Socket.ReceiveTimeout = 10000;
        // Without this, the system may hold back small sends to join them, which would blur the
        // timings.
        Socket.NoDelay = true;
    }

    public Socket Socket { get; }

    public static RawConnection To(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        return new RawConnection(socket);
    }

    public void Send(params byte[] bytes) => Socket.Send(bytes);

    /// <summary>
    /// One Receive may return only part of what was sent, so the loop goes on until count bytes are
    /// in. A count of 0 returns an empty array without touching the socket.
    /// </summary>
    public byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        for (int read = 0; read < count;)
        {
            int n = Socket.Receive(bytes, read, count - read, SocketFlags.None);
            if (n == 0)
                throw new IOException("The connection closed.");
            read += n;
        }
        return bytes;
    }

    /// <summary>True once the other side has closed or reset the stream (reads up to the end).</summary>
    public bool WaitClosed(int milliseconds = 5000)
    {
        Socket.ReceiveTimeout = milliseconds;
        var sink = new byte[4096];
        try
        {
            while (Socket.Receive(sink) > 0)
            {
            }
            return true;
        }
        catch (SocketException e)
        {
            // A timeout also lands here and gives false, since the stream is then still open.
            return e.SocketErrorCode == SocketError.ConnectionReset;
        }
    }

    public void Dispose() => Socket.Dispose();
}


public static class Bytes
{
    /// <summary>
    /// The same count and seed give the same bytes, so a test can name its data by seed.
    /// </summary>
    public static byte[] Filled(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
