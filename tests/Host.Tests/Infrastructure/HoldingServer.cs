using System.Net;
using System.Net.Sockets;
using ioframework;

namespace Host.Tests.Infrastructure;

/// <summary>
/// A loopback game server on the launcher's loop that holds every request it gets and answers none
/// until told, then answers the held ones in the order the test picks.
/// </summary>
public sealed class HoldingServer : IDisposable
{
    readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    readonly CancellationTokenSource _stop = new();
    readonly Dispatcher _dispatcher = new();
    readonly List<Session> _sessions = [];

    public HoldingServer()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(8);
        _ = Accept();
    }

    public string Address => $"127.0.0.1:{((IPEndPoint)_listener.LocalEndPoint!).Port}";

    /// <summary>Requests held so far.</summary>
    public int Held
    {
        get { lock (_dispatcher.Held) return _dispatcher.Held.Count; }
    }

    /// <summary>Answers the held requests in the order of <paramref name="order"/> (indexes in arrival order), each with what <paramref name="answer"/> makes of its payload.</summary>
    public void AnswerInOrder(int[] order, Func<byte[], Result> answer)
    {
        List<(byte[] Data, Action<Result> Reply)> held;
        lock (_dispatcher.Held)
            held = [.. _dispatcher.Held];
        Loop.Ins.Perform(() =>
        {
            foreach (var index in order)
                held[index].Reply(answer(held[index].Data));
        });
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        Loop.Ins.Perform(() =>
        {
            foreach (var session in _sessions)
                session.Close(SessionCloseReason.Stop);
        });
    }

    async Task Accept()
    {
        ushort id = 0;
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }

            var session = new Session(socket, ++id, _dispatcher);
            Loop.Ins.Perform(() =>
            {
                _sessions.Add(session);
                session.Start();
            });
        }
    }

    sealed class Dispatcher : IDispatcher
    {
        public readonly List<(byte[] Data, Action<Result> Reply)> Held = [];

        public void OnRequest(Session session, byte[] data, Action<Result> reply)
        {
            lock (Held)
                Held.Add((data, reply));
        }

        public void OnPush(Session session, byte[] data) { }
        public void OnClose(Session session, SessionCloseReason reason) { }
        public void OnOpen(Session session) { }
        public void OnError(string message) { }
    }
}
