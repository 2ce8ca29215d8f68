/*
 * Builds a real TCP connection with a library session on one end and a raw peer on the other, for
 * tests that need no client. Bytes supplies hex and repeatable random payloads.
 */
using System.Net;
using System.Net.Sockets;
using ioframework;

namespace IOFramework.Tests.Infrastructure;

/// <summary>A started session on one end of a loopback connection and a raw peer on the other.</summary>
public sealed class SessionPair : IDisposable
{
    private readonly RawPeer _listener;

    public SessionPair(IPAddress? address = null)
    {
        TestLoop.EnsureStarted();
        _listener = new RawPeer(address);
        var socket = SocketExt.CreateTcpSocket(_listener.Address.AddressFamily);
        // Connect can finish before Accept is called because the listener already queues
        // connections, so one thread can do both.
        socket.Connect(new IPEndPoint(_listener.Address, _listener.Port));
        Peer = _listener.Accept();
        Session = new Session(socket, 0, Dispatcher);
        // Starts the session on the loop thread and returns once that job has run.
        TestLoop.Run(Session.Start);
    }

    public Session Session { get; }
    public RawConnection Peer { get; }
    public RecordingDispatcher Dispatcher { get; } = new();

    public void Dispose()
    {
        Session.Close(SessionCloseReason.Stop);
        Peer.Dispose();
        _listener.Dispose();
        // Lets jobs already queued on the loop run before the next test begins.
        TestLoop.Settle();
    }
}

public static class Bytes
{
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static byte[] Filled(int count, int seed = 1)
    {
        var bytes = new byte[count];
        // A fixed seed gives the same bytes on repeated runs, so a failure can be reproduced.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
