/*
 * Plays the remote end of a connection with plain blocking sockets, so tests can check and forge
 * wire bytes without the library's own framing code. RawPeer listens on a free port and hands out
 * a RawConnection for each accepted socket. A frame is a two-byte length, low byte first, then a
 * counter byte and data; the length covers the counter and the data. IPv6FactAttribute lets tests
 * skip themselves where the IPv6 loopback is missing.
 */
using System.Net;
using System.Net.Sockets;

namespace IOFramework.Tests.Infrastructure;

/// <summary>An independent peer on plain blocking sockets: it sees and writes the wire bytes directly.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly Socket _listener;

    public RawPeer(IPAddress? address = null)
    {
        address ??= IPAddress.Loopback;
        _listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port; Port reads the chosen number back from the
        // bound socket.
        _listener.Bind(new IPEndPoint(address, 0));
        _listener.Listen(16);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;
    public IPAddress Address => ((IPEndPoint)_listener.LocalEndPoint!).Address;

    public RawConnection Accept(int milliseconds = 5000)
    {
        // Poll takes microseconds, so the default 5000 ms becomes 5,000,000. Polling first bounds
        // the wait, since a blocking Accept could hang the test.
        if (!_listener.Poll(milliseconds * 1000, SelectMode.SelectRead))
            throw new TimeoutException("No connection arrived.");
        return new RawConnection(_listener.Accept());
    }

    /// <summary>
    /// Leaves the connection in the queue, so a later Accept still gets it.
    /// </summary>
    public bool HasPendingConnection(int milliseconds) => _listener.Poll(milliseconds * 1000, SelectMode.SelectRead);

    public void Dispose() => _listener.Dispose();
}

public sealed class RawConnection : IDisposable
{
    private readonly Socket _socket;

    public RawConnection(Socket socket)
    {
        // Takes over the socket: Dispose closes it.
        _socket = socket;
        _socket.ReceiveTimeout = 5000;
        _socket.NoDelay = true;
    }

    public Socket Socket => _socket;

    public void Send(params byte[] bytes) => _socket.Send(bytes);

    public byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        int read = 0;
        while (read < count)
        {
            // A stream may deliver fewer bytes than asked for, so reading goes on at the offset
            // reached; 0 means the other side ended the stream.
            int n = _socket.Receive(bytes, read, count - read, SocketFlags.None);
            if (n == 0)
                throw new IOException("The connection closed.");
            read += n;
        }

        return bytes;
    }

    /// <summary>One whole frame as it came on the wire, length field included.</summary>
    public byte[] ReadFrame()
    {
        var header = ReadExactly(2);
        var body = ReadExactly(header[0] | (header[1] << 8));
        return [.. header, .. body];
    }

    /// <summary>Reads frames up to the one with counter 1 and joins their data.</summary>
    public byte[] ReadMessage()
    {
        var message = new List<byte>();
        while (true)
        {
            var frame = ReadFrame();
            // Skips the two length bytes and the counter. The frame that carries counter 1 also
            // adds its data before the loop ends.
            message.AddRange(frame.AsSpan(3).ToArray());
            if (frame[2] == 1)
                return message.ToArray();
        }
    }

    /// <summary>Sends <paramref name="message"/> as one frame.</summary>
    public void SendMessage(params byte[] message)
    {
        // One more than the data, for the counter byte: the message 00 42 goes out as 03 00 01 00
        // 42. The length must fit in 16 bits.
        int n = message.Length + 1;
        Send([(byte)n, (byte)(n >> 8), 1, .. message]);
    }

    /// <summary>True once the other side has closed the stream (reads up to the end).</summary>
    public bool WaitClosed(int milliseconds = 5000)
    {
        // Limits each single Receive, not the whole drain, and stays in force on the socket
        // afterwards. A timeout surfaces as a SocketException and gives false, while a reset
        // counts as closed.
        _socket.ReceiveTimeout = milliseconds;
        var sink = new byte[4096];
        try
        {
            while (_socket.Receive(sink) > 0)
            {
            }

            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose() => _socket.Dispose();
}

/// <summary>A fact that is skipped where the IPv6 loopback cannot be bound.</summary>
public sealed class IPv6FactAttribute : FactAttribute
{
    public IPv6FactAttribute()
    {
        if (!Socket.OSSupportsIPv6)
        {
            Skip = "IPv6 is not supported here.";
            return;
        }

        // OS support does not prove that ::1 is configured, so a real bind to a free port decides.
        try
        {
            using var probe = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            probe.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
        }
        catch (SocketException)
        {
            Skip = "The IPv6 loopback ::1 is not available here.";
        }
    }
}
