using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using ioframework;

namespace DemoServer;

/// <summary>
/// A game server on the library's wire format: one <see cref="Session"/> per accepted socket, request
/// routes, periodic pushes, pushes echoed back, pings answered by the sessions themselves. Protocol work
/// runs on the process-wide loop thread, which must be running.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly Socket _listener;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ServerDispatcher _dispatcher;
    // Loop thread: open sessions.
    private readonly HashSet<Session> _sessions = new();
    // Loop thread: the periodic push.
    private readonly Scheduler _scheduler = new();
    private readonly Action _push;
    // Loop thread.
    private ushort _nextId;
    private Func<byte[]> _pushPayload = () => Array.Empty<byte>();
    private long _pushCount;
    private int _dropEvery;

    public GameServer(IPAddress? address = null, int port = 0)
    {
        address ??= IPAddress.Loopback;
        _listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(address, port));
        _dispatcher = new ServerDispatcher(this);
        _push = PushToAll;
        Routes.Map(DemoServer.Routes.Echo, static (_, body) => new Result(0, body.ToArray()));
        Routes.Map(DemoServer.Routes.Add, static (_, body) => Add(body));
        Routes.Map(DemoServer.Routes.Drop, static (session, _) =>
            new Result(0, null, _ => session.Close(SessionCloseReason.Stop)));
    }

    public RouteTable Routes { get; } = new();

    public IPEndPoint LocalEndPoint => (IPEndPoint)_listener.LocalEndPoint!;

    public int Port => LocalEndPoint.Port;

    /// <summary>When above 0, each connection is closed after answering that many requests.</summary>
    public int DropEvery
    {
        get => Volatile.Read(ref _dropEvery);
        set => Volatile.Write(ref _dropEvery, value);
    }

    /// <summary>Raised on the loop thread.</summary>
    public event Action<Session>? Opened;

    /// <summary>Raised on the loop thread.</summary>
    public event Action<Session, SessionCloseReason>? Closed;

    /// <summary>Raised on the loop thread when a connection subscribes to a subject.</summary>
    public event Action<Session, string>? Subscribed;

    /// <summary>Raised on the loop thread when a connection leaves a subject.</summary>
    public event Action<Session, string>? Unsubscribed;

    public void Start()
    {
        _listener.Listen(128);
        _ = AcceptLoop();
    }

    /// <summary>Pushes <paramref name="payload"/> (by default "tick N") to every connection every <paramref name="period"/> ms.</summary>
    public void StartPushes(uint period, Func<byte[]>? payload = null)
    {
        Loop.Ins.Perform(() =>
        {
            _pushPayload = payload ?? (() => Encoding.UTF8.GetBytes("tick " + ++_pushCount));
            _scheduler.Invoke(_push, period, period);
        });
    }

    public void StopPushes() => Loop.Ins.Perform(() => _scheduler.Stop(_push));

    /// <summary>Closes every open connection.</summary>
    public void DropAll() => Loop.Ins.Perform(() =>
    {
        foreach (var session in _sessions.ToArray())
            session.Close(SessionCloseReason.Stop);
    });

    public void Dispose()
    {
        _stopping.Cancel();
        _listener.Dispose();
        StopPushes();
        DropAll();
    }

    private async Task AcceptLoop()
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stopping.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                Logger.Ins.Warn("Accept failed : {0}", e.SocketErrorCode);
                continue;
            }

            socket.NoDelay = true;
            Loop.Ins.Perform(Open, socket);
        }
    }

    // Loop thread.
    private void Open(Socket socket)
    {
        if (_stopping.IsCancellationRequested)
        {
            socket.Dispose();
            return;
        }

        var session = new Session(socket, ++_nextId, _dispatcher) { UserData = new Connection() };
        _sessions.Add(session);
        session.Start();
    }

    private void PushToAll()
    {
        foreach (var session in _sessions)
            session.Push(_pushPayload());
    }

    private static Result Add(ArraySegment<byte> body)
    {
        if (body.Count != 8)
            return new Result(DemoServer.Routes.BadRequest);
        int sum = unchecked(BinaryPrimitives.ReadInt32LittleEndian(body) + BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4)));
        var answer = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(answer, sum);
        return new Result(0, answer);
    }

    private sealed class Connection
    {
        // Requests answered on this connection.
        public int Requests;
    }

    private sealed class ServerDispatcher : ISubscriptionDispatcher
    {
        private readonly GameServer _server;

        public ServerDispatcher(GameServer server) => _server = server;

        public void OnPush(Session session, byte[] data) => session.Push(data);

        public void OnRequest(Session session, byte[] data, Action<Result> reply)
        {
            if (data.Length == 0 || !_server.Routes.TryGet(data[0], out var handler))
            {
                reply(NetError.NoHandler);
                return;
            }

            reply(handler(session, new ArraySegment<byte>(data, 1, data.Length - 1)));

            int dropEvery = _server.DropEvery;
            if (dropEvery > 0 && session.UserData is Connection connection && ++connection.Requests % dropEvery == 0)
                session.Close(SessionCloseReason.Stop);
        }

        public void OnClose(Session session, SessionCloseReason reason)
        {
            _server._sessions.Remove(session);
            _server.Closed?.Invoke(session, reason);
        }

        public void OnOpen(Session session) => _server.Opened?.Invoke(session);

        public void OnSub(Session session, string subject) => _server.Subscribed?.Invoke(session, subject);

        public void OnUnsub(Session session, string subject) => _server.Unsubscribed?.Invoke(session, subject);

        public void OnError(string message) => Logger.Ins.Error(message);
    }
}
