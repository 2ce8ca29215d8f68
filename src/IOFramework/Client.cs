using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace ioframework;

public static class SocketExt
{
    /// <summary>A TCP stream socket with no-delay on, so that small messages go out at once.</summary>
    public static Socket CreateTcpSocket(AddressFamily family) =>
        new(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
}

/// <summary>
/// Keeps one logical connection to one server alive: resolves, connects, makes a <see cref="Session"/>
/// per connection, pings a quiet line, drops a silent one and reconnects after failures.
/// <see cref="Start"/> may run on any thread (it blocks there while resolving); everything else the
/// client does happens on the loop thread.
/// </summary>
public sealed class Client
{
    public sealed class Config
    {
        public string? Host { get; set; }
        public int Port { get; set; }
        public uint ReconnectDelay { get; set; } = 2000;
        public uint KeepAliveInterval { get; set; } = 10000;
        public uint KeepAliveCountDeadLine { get; set; } = 5;
        public bool AutoReconnectEnabled { get; set; } = true;

        /// <summary>
        /// Ms a request may wait for its response before the session counts as dead and closes; 0 turns
        /// the check off. Unset, it is <see cref="KeepAliveInterval"/> × <see cref="KeepAliveCountDeadLine"/>.
        /// </summary>
        public uint? RequestTimeout { get; set; }

        public IDispatcher? Dispatcher { get; set; }
    }

    private readonly InternalDispatcher _dispatcher;
    // Loop thread: socket of the current connection attempt.
    private Socket? _underlineSocket;
    // Loop thread: set while a connect is outstanding.
    private ConnectAttempt? _connecting;
    // Loop thread: keep-alive and reconnect.
    private readonly Scheduler _scheduler;
    // Loop thread: true from Stop until the next connect is issued.
    private bool _stopped;
    private readonly Config _config;
    // Bumped by every Start and Stop; work begun under an older value was cancelled and must not act.
    // A start or retry takes its value in one atomic step, so a Stop on another thread is never absorbed.
    private int _generation;
    // Loop thread: the generation the pending reconnect was scheduled under.
    private int _retryGeneration;
    // Loop thread: the generation the current session was connected under.
    private int _sessionGeneration;
    private readonly Action _keepAlive;
    private readonly Action _watchRequests;
    private readonly Action _reconnect;
    private readonly Action _stopCore;
    private readonly Action<(ConnectAttempt Attempt, SocketError Error)> _completeConnect;

    public Client(Config config)
    {
        _scheduler = new Scheduler();
        if (config is null)
            throw new ArgumentNullException(null, "Config is null.");
        _config = config;
        _dispatcher = new InternalDispatcher(config.Dispatcher ?? new DefaultDispatcher(), OnSessionClosed);
        _keepAlive = KeepAlive;
        _watchRequests = WatchRequests;
        _reconnect = Retry;
        _stopCore = StopCore;
        _completeConnect = CompleteConnect;
        Logger.Ins.Debug("TcpClient : {0}:{1}", Host, Port);
    }

    public string? Host => _config.Host;
    public int Port => _config.Port;
    public uint ReconnectDelay => _config.ReconnectDelay;
    public uint KeepAliveInterval => _config.KeepAliveInterval;
    public uint KeepAliveCountDeadLine => _config.KeepAliveCountDeadLine;
    public bool AutoReconnectEnabled => _config.AutoReconnectEnabled;
    /// <summary>The request time-out in effect, in ms; 0 when off.</summary>
    public uint RequestTimeout => _config.RequestTimeout ?? (uint)Math.Min(uint.MaxValue, (ulong)KeepAliveInterval * KeepAliveCountDeadLine);
    public IPAddress? Address { get; private set; }
    public IPEndPoint? EndPoint { get; private set; }

    /// <summary>
    /// The current session; null before the first connection and after <see cref="Stop"/>. After any
    /// other close it still holds the closed session until the next start.
    /// </summary>
    public Session? Session { get; private set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", Host, Port);

    /// <summary>Stops, resolves the host on the calling thread, then connects from the loop thread.</summary>
    public void Start() => Start(Interlocked.Increment(ref _generation));

    // The caller has already claimed generation; a later Stop makes everything below stand down.
    private void Start(int generation)
    {
        Loop.Ins.RunOnLoop(_stopCore);
        if (!ParseAddress())
        {
            string message = string.Format(CultureInfo.InvariantCulture, "Parse address {0}:{1} failed.", Host, Port);
            Loop.Ins.Perform(() => OnError(message, generation));
            return;
        }

        if (string.IsNullOrEmpty(Host) || Port == 0)
            throw new InvalidOperationException("Address must be setted before start!");

        var endPoint = EndPoint!;
        Loop.Ins.Perform(() => Connect(endPoint, generation));
    }

    public void Reconnect() => Start();

    /// <summary>Closes the session with <see cref="SessionCloseReason.Stop"/> and cancels every pending retry.</summary>
    public void Stop()
    {
        Interlocked.Increment(ref _generation);
        Loop.Ins.RunOnLoop(_stopCore);
    }

    private void StopCore()
    {
        _scheduler.Stop(_reconnect);
        _scheduler.Stop(_keepAlive);
        _scheduler.Stop(_watchRequests);
        if (_stopped)
            return;
        _stopped = true;

        if (_connecting is not null)
        {
            // Disposing the socket aborts the blocked connect; its thread then reports to a client that no longer listens.
            _connecting = null;
            _underlineSocket?.Dispose();
        }

        if (Session is not null)
        {
            Session.Close(SessionCloseReason.Stop);
            Session = null;
        }

        _underlineSocket = null;
        Logger.Ins.Debug("Client stopped!");
    }

    private bool ParseAddress()
    {
        try
        {
            if (!IPAddress.TryParse(Host, out var address))
            {
                var addresses = Dns.GetHostAddresses(Host!);
                if (addresses.Length == 0)
                    return false;
                address = Array.Find(addresses, a => a.AddressFamily == AddressFamily.InterNetworkV6)
                    ?? Array.Find(addresses, a => a.AddressFamily == AddressFamily.InterNetwork)
                    ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "No IPv4 or IPv6 address for {0}.", Host));
            }

            Address = address;
            EndPoint = new IPEndPoint(address, Port);
            Logger.Ins.Debug("ParseAddress : {0} : {1}", address.AddressFamily, address);
            return true;
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("ParseAddress", e);
            return false;
        }
    }

    // Loop thread.
    private void Connect(IPEndPoint endPoint, int generation)
    {
        if (generation != Volatile.Read(ref _generation))
            return;

        Socket? socket = null;
        try
        {
            socket = SocketExt.CreateTcpSocket(endPoint.AddressFamily);
            var attempt = new ConnectAttempt(socket, generation, endPoint);
            _connecting = attempt;
            _underlineSocket = socket;
            _stopped = false;
            // A blocking connect on a thread of its own, because an asynchronous one registers the socket
            // with the runtime's event thread for good: from then on every batch the session's receive
            // thread reads also wakes that thread and a pool thread, for nothing.
            new Thread(ConnectBlocking) { IsBackground = true, Name = "connect " + endPoint }.Start(attempt);
        }
        catch (Exception ex)
        {
            if (_connecting?.Socket == socket)
            {
                _connecting = null;
                _underlineSocket = null;
            }

            socket?.Dispose();
            OnError(string.Format(CultureInfo.InvariantCulture, "Connection failed, detail {0} : {1}", ex.Message, ex.StackTrace), generation);
        }
    }

    // Connect thread.
    private void ConnectBlocking(object? state)
    {
        var attempt = (ConnectAttempt)state!;
        var error = SocketError.Success;
        try
        {
            attempt.Socket.Connect(attempt.EndPoint);
        }
        catch (SocketException e)
        {
            error = e.SocketErrorCode;
        }
        catch (ObjectDisposedException)
        {
            error = SocketError.OperationAborted;
        }

        Loop.Ins.Perform(_completeConnect, (attempt, error));
    }

    // Loop thread.
    private void CompleteConnect((ConnectAttempt Attempt, SocketError Error) outcome)
    {
        var (attempt, error) = outcome;
        bool current = ReferenceEquals(attempt, _connecting) && attempt.Generation == Volatile.Read(ref _generation);
        if (!current)
        {
            // Abandoned by a stop or a restart.
            attempt.Socket.Dispose();
            return;
        }

        _connecting = null;
        if (error != SocketError.Success)
        {
            _underlineSocket = null;
            attempt.Socket.Dispose();
            OnError(string.Format(CultureInfo.InvariantCulture, "Connection failed, detail {0}", error), attempt.Generation);
            return;
        }

        HandleConnection(attempt.Socket, attempt.Generation);
    }

    private void HandleConnection(Socket socket, int generation)
    {
        var session = new Session(socket, 0, _dispatcher);
        Session = session;
        _sessionGeneration = generation;
        _scheduler.Invoke(_keepAlive, KeepAliveInterval, KeepAliveInterval);
        uint timeout = RequestTimeout;
        if (timeout > 0)
        {
            // Checked ten times per time-out, so a dead line is noticed at most a tenth late.
            uint period = Math.Max(1, timeout / 10);
            _scheduler.Invoke(_watchRequests, period, period);
        }

        session.Start();
    }

    // Loop thread.
    private void OnError(string message, int generation)
    {
        _dispatcher.OnError(message);
        if (AutoReconnectEnabled && generation == Volatile.Read(ref _generation))
            ScheduleRetry(generation);
    }

    // Loop thread.
    private void ScheduleRetry(int generation)
    {
        _retryGeneration = generation;
        _scheduler.Invoke(_reconnect, ReconnectDelay);
    }

    // Loop thread. A Stop from another thread bumps the generation before its cancel job runs, so a
    // retry already due when that job waits in the queue must see it and stay put; claiming the next
    // generation by compare-and-swap means a Stop landing at any later point still wins.
    private void Retry()
    {
        int generation = _retryGeneration;
        if (Interlocked.CompareExchange(ref _generation, generation + 1, generation) == generation)
            Start(generation + 1);
    }

    // Loop thread.
    private void KeepAlive()
    {
        var session = Session;
        if (session is null)
            return;
        if (session.KeepAliveCounter > KeepAliveCountDeadLine)
            session.Close(SessionCloseReason.ClosedByRemotePeer);
        else if (session.ElapsedSinceLastResponse > KeepAliveInterval)
            session.Ping(null);
    }

    // Loop thread. Pings only go out on a quiet line, so a server that keeps pushing hides a dead
    // client-to-server direction from the keep-alive; an unanswered request does not.
    private void WatchRequests()
    {
        var session = Session;
        if (session is null || session.IsClosed)
            return;
        long age = session.OldestPendingRequestAge;
        if (age < RequestTimeout)
            return;
        Logger.Ins.Warn("{0} request unanswered for {1} ms, closing!", session.Name, age);
        session.Close(SessionCloseReason.ClosedByRemotePeer);
    }

    // Loop thread.
    private void OnSessionClosed(Session session, SessionCloseReason reason)
    {
        // An earlier session; its successor owns the timers.
        if (!ReferenceEquals(session, Session))
            return;
        _scheduler.Stop(_keepAlive);
        _scheduler.Stop(_watchRequests);
        // Under the session's own generation: a Stop that came since makes the retry stand down.
        if (reason != SessionCloseReason.Stop && !_stopped && AutoReconnectEnabled && _sessionGeneration == Volatile.Read(ref _generation))
            ScheduleRetry(_sessionGeneration);
    }

    private sealed record ConnectAttempt(Socket Socket, int Generation, IPEndPoint EndPoint);
}

/// <summary>Logs the session events, forwards them, and tells the client about closes.</summary>
internal sealed class InternalDispatcher : IDispatcher
{
    private readonly IDispatcher _dispatcher;
    private readonly Action<Session, SessionCloseReason> _closeHandler;

    public InternalDispatcher(IDispatcher dispatcher, Action<Session, SessionCloseReason> closeHandler)
    {
        _dispatcher = dispatcher;
        _closeHandler = closeHandler;
    }

    public void OnPush(Session session, byte[] data) => _dispatcher.OnPush(session, data);

    public void OnRequest(Session session, byte[] data, Action<Result> reply) => _dispatcher.OnRequest(session, data, reply);

    public void OnOpen(Session session)
    {
        Logger.Ins.Debug("{0} connected!", session.Name);
        _dispatcher.OnOpen(session);
    }

    public void OnClose(Session session, SessionCloseReason reason)
    {
        Logger.Ins.Debug("{0} closed by {1}!", session.Name, reason.ToString());
        try
        {
            _dispatcher.OnClose(session, reason);
        }
        finally
        {
            _closeHandler(session, reason);
        }
    }

    public void OnError(string message)
    {
        Logger.Ins.Error(message);
        _dispatcher.OnError(message);
    }
}
