/*
 * Accepts loopback connections and swallows what they send, so that a client's requests stay
 * unanswered. The constructor starts Accept, which puts each socket into a shared list and leaves
 * it to its own Drain loop, so several connections are read side by side. The list is guarded by a
 * lock on itself and the byte count by Interlocked, since tests read both while the loops run.
 * CloseAll ends the sessions but keeps the listener open, so a client can connect again; Dispose
 * ends both.
 */
using System.Net;
using System.Net.Sockets;

namespace Host.Tests.Infrastructure;

/// <summary>A loopback peer that accepts connections and reads everything, but never answers.</summary>
public sealed class SilentServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly List<Socket> _sockets = [];
    readonly CancellationTokenSource _stop = new();
    long _received;

    public SilentServer()
    {
        _listener.Start();
        _ = Accept();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Bytes read from all connections so far.</summary>
    public long Received => Interlocked.Read(ref _received);

    public int Accepted
    {
        get { lock (_sockets) return _sockets.Count; }
    }

    /// <summary>Ends every accepted connection from this side (an orderly close, not a reset).</summary>
    public void CloseAll()
    {
        lock (_sockets)
            foreach (var socket in _sockets)
            {
                try
                {
                    // Shuts the sending half alone: the peer reads an end of stream, while Drain
                    // goes on reading until the peer closes too. Sockets Drain has already closed
                    // stay in the list and throw here, which is ignored.
                    socket.Shutdown(SocketShutdown.Send);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }
            }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_sockets)
            foreach (var socket in _sockets)
                socket.Close();
    }

    async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }

            lock (_sockets)
                _sockets.Add(socket);
            _ = Drain(socket);
        }
    }

    async Task Drain(Socket socket)
    {
        var buffer = new byte[4096];
        try
        {
            int n;
            // Zero bytes mean that the peer has ended its side.
            while ((n = await socket.ReceiveAsync(buffer)) > 0)
                Interlocked.Add(ref _received, n);

            socket.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
