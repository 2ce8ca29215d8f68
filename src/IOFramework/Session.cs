using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace ioframework;

public struct PingInfo
{
    public long PingTime;
    public Action<int>? Callback;

    public PingInfo(long pingTime, Action<int>? callback)
    {
        PingTime = pingTime;
        Callback = callback;
    }
}

/// <summary>
/// One open TCP connection seen as a message channel: requests with responses, pushes, pings and
/// publish/subscribe over length-prefixed frames. Public operations are called on the loop thread;
/// the session's receive thread only cuts bytes into frames and hands them to the loop.
/// </summary>
public sealed partial class Session
{
    public enum Pattern : byte
    {
        Push = 0,
        Request = 1,
        Response = 2,
        Ping = 3,
        Pong = 4,
        Sub = 5,
        Unsub = 6,
        Pub = 7,
    }

    public const ushort PackageMaxSize = 4096;
    public const int HeaderSize = 2;
    public const int PatternSize = 1;
    public const int SerialSize = 2;
    public const int ErrorNoSize = 2;
    /// <summary>Data bytes of one slice; the counter byte shares the frame body.</summary>
    public const int SliceMaxSize = PackageMaxSize - 1;
    /// <summary>The first slice counter must fit in one byte.</summary>
    public const int MessageMaxSize = 255 * SliceMaxSize;
    /// <summary>Frames one gathered send carries at most; the system refuses much longer lists.</summary>
    private const int MaxGather = 512;
    /// <summary>Lag reported for a ping that cannot be answered.</summary>
    public const int LostPingLag = int.MaxValue;
    // Frame bodies (at most 4 KiB each) a slow loop may have waiting before the receive thread pauses.
    private const int ReceivedHighWater = 1024;
    // Bytes one receive may take from the system.
    private const int StagingSize = 64 * 1024;

    private readonly IDispatcher _dispatcher;
    // Loop thread only. An entry is marked settled once its callback has been called.
    private readonly Dictionary<ushort, PendingRequest> _requests = new();
    // Loop thread only.
    private readonly Dictionary<byte, PingInfo> _pings = new();
    // Loop thread only: bodies of the message being reassembled; each one's data starts after its counter byte.
    private readonly List<byte[]> _slices = new();
    // Sum of the data bytes in _slices.
    private int _slicesLength;
    private readonly Stopwatch _watch;
    // 1 = closed, 0 = open; changed only atomically.
    private int _closeFlag = 1;
    // 1 once Start ran; a session opens at most once.
    private int _started;
    // Dropped on close. Used by the receive thread only.
    private Extractor? _extractor;
    private long _lastResponseTime;
    // Guarded by itself: frame bodies cut by the receive thread, waiting for the loop's drain job. The
    // loop swaps it with _draining, so the hand-off allocates nothing.
    private List<byte[]> _received = new();
    // Loop thread: the bodies being dispatched.
    private List<byte[]> _draining = new();
    // Guards _received; the receive thread waits on it while the loop is too far behind.
    private readonly object _receivedLock = new();
    // 1 while the drain job is queued; the receive thread queues it only on the change from 0.
    private int _drainQueued;
    // How the peer ended the stream, plus one; 0 while it has not. Set by the receive thread, acted on by
    // the loop after the bodies received before it, so a close never overtakes the data ahead of it.
    private int _peerEnd;
    private ushort _serialSeed;
    private byte _pingSerialSeed;
    private readonly IJob _drainJob;
    private readonly IJob _flushJob;
    // Loop thread: frames of the messages waiting for the flush job, in send order, and one token per message.
    private readonly List<ArraySegment<byte>> _outFrames = new();
    private readonly List<OutToken> _outTokens = new();
    // Loop thread: the flush job is in the queue.
    private bool _flushQueued;
    // Loop thread: finished sends kept for reuse.
    private readonly Stack<OutgoingSend> _idleSends = new();
    private readonly EventHandler<SocketAsyncEventArgs> _sendCompleted;
    private readonly Action<SocketAsyncEventArgs> _completeSend;
    private readonly Action<SessionCloseReason> _notifyClose;
    private readonly Action _failPending;

    public Session(Socket socket, ushort id, IDispatcher? dispatcher = null)
    {
        ArgumentNullException.ThrowIfNull(socket);
        _dispatcher = dispatcher ?? new DefaultDispatcher();
        _watch = Stopwatch.StartNew();
        _extractor = new Extractor(PackageMaxSize);
        _drainJob = new DrainJob(this);
        _flushJob = new FlushJob(this);
        _sendCompleted = OnSendCompleted;
        _completeSend = CompleteSend;
        _notifyClose = reason => _dispatcher.OnClose(this, reason);
        _failPending = FailPending;
        Id = id;
        UnderlineSocket = socket;
    }

    public ushort Id { get; }
    public string Name => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", nameof(Session), Id);
    public Socket? UnderlineSocket { get; private set; }
    /// <summary>Free for the owner; the library never reads it.</summary>
    public object? UserData { get; set; }
    /// <summary>Pings sent minus pongs received, never below 0.</summary>
    public int KeepAliveCounter { get; set; }
    public long ElapsedSinceLastResponse => _watch.ElapsedMilliseconds - _lastResponseTime;
    public bool IsClosed => Volatile.Read(ref _closeFlag) == 1;

    /// <summary>Ms the oldest request still waiting for its response has waited; 0 when none waits.</summary>
    public long OldestPendingRequestAge
    {
        get
        {
            long oldest = long.MaxValue;
            foreach (var pending in _requests.Values)
            {
                if (!pending.Settled && pending.IssuedAt < oldest)
                    oldest = pending.IssuedAt;
            }

            return oldest == long.MaxValue ? 0 : _watch.ElapsedMilliseconds - oldest;
        }
    }

    /// <summary>The remote IPv4 address as text; empty for IPv6 or without a socket.</summary>
    public string RemoteIp
    {
        get
        {
            string? text;
            try
            {
                text = UnderlineSocket?.RemoteEndPoint?.ToString();
            }
            catch (ObjectDisposedException)
            {
                return string.Empty;
            }

            var parts = text?.Split(':');
            return parts is { Length: 2 } ? parts[0] : string.Empty;
        }
    }

    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
            throw new InvalidOperationException("A session starts only once.");
        Interlocked.Exchange(ref _closeFlag, 0);
        // A thread of its own blocks in the receive, so the kernel wakes it directly when bytes arrive:
        // no hand-off from the runtime's event thread to a pool thread before the frames are cut.
        new Thread(ReceiveLoop) { IsBackground = true, Name = Name + " receive" }.Start();
        _dispatcher.OnOpen(this);
    }

    /// <summary>Closes once; later calls do nothing. Callable from any thread.</summary>
    public void Close(SessionCloseReason reason)
    {
        // Whatever the loop queued before closing still goes out ahead of the shutdown.
        if (!IsClosed && Loop.Ins.InLoopThread)
            Flush();
        if (Interlocked.CompareExchange(ref _closeFlag, 1, 0) != 0)
            return;

        var socket = UnderlineSocket;
        if (socket is not null)
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e)
            {
                Logger.Ins.Exception("Close", e);
            }

            try
            {
                socket.Close();
            }
            catch (Exception e)
            {
                Logger.Ins.Exception("Close", e);
            }
        }

        UnderlineSocket = null;
        lock (_receivedLock)
            System.Threading.Monitor.PulseAll(_receivedLock);
        Loop.Ins.Perform(_notifyClose, reason);
        Loop.Ins.Perform(_failPending);
    }

    // Loop thread, after OnClose: nothing pending is left without its one answer.
    private void FailPending()
    {
        var waiting = _requests.Values.Where(p => !p.Settled && p.Callback is not null).Select(p => p.Callback!).ToArray();
        _requests.Clear();
        var pings = _pings.Values.ToArray();
        _pings.Clear();
        foreach (var callback in waiting)
            Guard(static cb => cb(NetError.SessionClosed), callback);
        foreach (var ping in pings)
        {
            if (ping.Callback is not null)
                Guard(static cb => cb(LostPingLag), ping.Callback);
        }
    }

    private static void Guard<T>(Action<T> action, T arg)
    {
        try
        {
            action(arg);
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Close", e);
        }
    }

    /// <summary>A request waiting for its one answer; kept by value, so a request costs no object of its own.</summary>
    private readonly record struct PendingRequest(Action<Result>? Callback, long IssuedAt, bool Settled = false);

    /// <summary>Who hears how a queued message went: a send callback, or the serial of a request (else -1).</summary>
    private readonly record struct OutToken(Action<bool>? Callback, int Serial);

    /// <summary>One gathered send: its messages' tokens and its pooled frames.</summary>
    private sealed class OutgoingSend
    {
        public readonly List<OutToken> Tokens = new();
        public readonly List<byte[]> Frames = new();
    }

    private sealed class FlushJob : IJob
    {
        private readonly Session _session;

        public FlushJob(Session session) => _session = session;

        public void Do() => _session.Flush();
    }

    private sealed class DrainJob : IJob
    {
        private readonly Session _session;

        public DrainJob(Session session) => _session = session;

        public void Do() => _session.DrainPackages();
    }
}
