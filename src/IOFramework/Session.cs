using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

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
/// socket completions only cut bytes into frames and hand the rest to the loop.
/// </summary>
public sealed class Session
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
    public const ushort ReceiveBufferSize = 4096;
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

    private readonly IDispatcher _dispatcher;
    // Loop thread only. An entry's callback is cleared once it has been called.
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
    // Dropped on close. Used by the I/O thread while a receive is outstanding, by the loop thread otherwise.
    private Extractor? _extractor;
    private long _lastResponseTime;
    private readonly SocketAsyncEventArgs _receiveAsyncEventArgs;
    // Dropped on close; same hand-off as _extractor.
    private CircularBuffer? _receiveBuffer;
    private ushort _serialSeed;
    private byte _pingSerialSeed;
    private readonly IJob _drainJob;
    private readonly IJob _flushJob;
    // Loop thread: frames of the messages waiting for the flush job, in send order, and one token per message.
    private readonly List<ArraySegment<byte>> _outFrames = new();
    private readonly List<object?> _outTokens = new();
    // Loop thread: the flush job is in the queue.
    private bool _flushQueued;
    private readonly EventHandler<SocketAsyncEventArgs> _sendCompleted;
    private readonly Action<SocketAsyncEventArgs> _completeSend;
    private readonly Action<SessionCloseReason> _notifyClose;
    private readonly Action _failPending;

    public Session(Socket socket, ushort id, IDispatcher? dispatcher = null)
    {
        ArgumentNullException.ThrowIfNull(socket);
        _dispatcher = dispatcher ?? new DefaultDispatcher();
        _watch = Stopwatch.StartNew();
        _receiveBuffer = new CircularBuffer(ReceiveBufferSize);
        _extractor = new Extractor(PackageMaxSize);
        _receiveAsyncEventArgs = new SocketAsyncEventArgs();
        _receiveAsyncEventArgs.Completed += OnReceiveCompleted;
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
    public string Name => string.Format("{0}:{1}", nameof(Session), Id);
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
        ReceiveNext();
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
        _receiveBuffer = null;
        _extractor = null;
        Loop.Ins.Perform(_notifyClose, reason);
        Loop.Ins.Perform(_failPending);
    }

    public void Request(byte[]? data, Action<Result>? callback)
    {
        if (Enumerable.IsNullOrEmpty(data))
        {
            callback?.Invoke(NetError.RequestDataIsEmpty);
            return;
        }

        if (!FitsOnWire(PatternSize + SerialSize + data!.Length))
        {
            callback?.Invoke(NetError.Write);
            return;
        }

        ushort serial = ++_serialSeed;
        if (_requests.ContainsKey(serial))
        {
            callback?.Invoke(NetError.SerialConflict);
            return;
        }

        var pending = new PendingRequest(callback, _watch.ElapsedMilliseconds);
        _requests[serial] = pending;
        Span<byte> head = stackalloc byte[PatternSize + SerialSize];
        head[0] = (byte)Pattern.Request;
        BinaryPrimitives.WriteUInt16LittleEndian(head[1..], serial);
        SendParts(head, data, pending);
    }

    public void Push(byte[]? data, Action<bool>? callback = null)
    {
        ReadOnlySpan<byte> head = [(byte)Pattern.Push];
        SendParts(head, data, callback);
    }

    public void Response(ushort errorNo, ushort serial, byte[]? data, Action<bool>? callback = null)
    {
        Span<byte> head = stackalloc byte[PatternSize + SerialSize + ErrorNoSize];
        head[0] = (byte)Pattern.Response;
        BinaryPrimitives.WriteUInt16LittleEndian(head[1..], serial);
        BinaryPrimitives.WriteUInt16LittleEndian(head[3..], errorNo);
        SendParts(head, data, callback);
    }

    public void Ping(Action<int>? callback)
    {
        byte serial = ++_pingSerialSeed;
        if (_pings.ContainsKey(serial))
        {
            // Nothing is sent, but the caller still hears that this ping will get no answer.
            callback?.Invoke(LostPingLag);
            return;
        }

        long time = _watch.ElapsedMilliseconds;
        _pings[serial] = new PingInfo(time, callback);
        KeepAliveCounter++;
        ReadOnlySpan<byte> head = [(byte)Pattern.Ping, serial];
        SendParts(head, null, (Action<bool>)(ok =>
        {
            if (!ok)
                FailPing(serial, time);
        }));
    }

    public void Pong(byte serial)
    {
        ReadOnlySpan<byte> head = [(byte)Pattern.Pong, serial];
        SendParts(head, null, null);
    }

    public void Sub(string subject) => SendParts([(byte)Pattern.Sub], Encoding.ASCII.GetBytes(subject), null);

    public void Unsub(string subject) => SendParts([(byte)Pattern.Unsub], Encoding.ASCII.GetBytes(subject), null);

    public void Pub(string subject, byte[]? data)
    {
        int subjectLength = Encoding.ASCII.GetByteCount(subject);
        var payload = new byte[subjectLength + (data?.Length ?? 0)];
        Encoding.ASCII.GetBytes(subject, payload);
        data?.CopyTo(payload, subjectLength);
        SendParts([(byte)Pattern.Pub], payload, null);
    }

    /// <summary>Sends one whole message; <paramref name="callback"/> learns whether it went out.</summary>
    public void Send(byte[]? message, Action<bool>? callback) => SendParts(default, message, callback);

    // The message is head followed by payload; token is an Action<bool>, a PendingRequest or null.
    // Frames wait for the flush job, which sends everything queued in this loop turn as one gathered send.
    private void SendParts(ReadOnlySpan<byte> head, byte[]? payload, object? token)
    {
        int length = head.Length + (payload?.Length ?? 0);
        if (IsClosed || length == 0 || UnderlineSocket is null)
        {
            Complete(token, false);
            return;
        }

        if (!FitsOnWire(length))
        {
            Complete(token, false);
            return;
        }

        int count = (length + SliceMaxSize - 1) / SliceMaxSize;
        if (_outFrames.Count + count > MaxGather)
            Flush();
        for (int i = 0; i < count; i++)
        {
            int offset = i * SliceMaxSize;
            int size = Math.Min(SliceMaxSize, length - offset);
            _outFrames.Add(BuildFrame(head, payload, offset, size, (byte)(count - i)));
        }

        _outTokens.Add(token);
        if (!_flushQueued)
        {
            _flushQueued = true;
            Loop.Ins.Enqueue(_flushJob);
        }
    }

    // Loop thread: one gathered send of every queued message; frames of one message stay contiguous.
    private void Flush()
    {
        _flushQueued = false;
        if (_outTokens.Count == 0)
            return;

        // One message keeps its own token; several share an array of theirs.
        object? tokens = _outTokens.Count == 1 ? _outTokens[0] : _outTokens.ToArray();
        _outTokens.Clear();
        var frames = _outFrames;
        var socket = UnderlineSocket;
        if (IsClosed || socket is null)
        {
            frames.Clear();
            CompleteAll(tokens, false);
            return;
        }

        SocketAsyncEventArgs? e = null;
        bool ok;
        try
        {
            e = SocketAsyncEventArgsPool.Ins.Pop();
            e.Completed += _sendCompleted;
            e.UserToken = tokens;
            // The context copies the gather list, so the list is ours again at once.
            if (frames.Count == 1)
                e.SetBuffer(frames[0]);
            else
                e.BufferList = frames;
            frames.Clear();

            if (socket.SendAsync(e))
                return;

            ok = e.SocketError == SocketError.Success;
            Release(e);
            Monitor.Ins.IncWroted();
        }
        catch (ObjectDisposedException ex)
        {
            frames.Clear();
            if (e is not null)
                Release(e);
            Logger.Ins.Warn("Socket already closed! detail : {0}", ex.StackTrace);
            CompleteAll(tokens, false);
            return;
        }
        catch (Exception ex)
        {
            frames.Clear();
            if (e is not null)
                Release(e);
            Logger.Ins.Exception("Send", ex);
            Close(SessionCloseReason.WriteError);
            CompleteAll(tokens, false);
            return;
        }

        // Closed before the callbacks hear of it, so that a callback sending again cannot loop on a broken socket.
        if (!ok)
            Close(SessionCloseReason.WriteError);
        CompleteAll(tokens, ok);
    }

    private static bool FitsOnWire(int length)
    {
        if (length <= MessageMaxSize)
            return true;
        Logger.Ins.Warn("Message size : {0} bytes, bigger than {1} bytes! Not sent.", length, MessageMaxSize);
        return false;
    }

    // One frame: length field, slice counter, then message bytes [offset, offset + size).
    private static byte[] BuildFrame(ReadOnlySpan<byte> head, byte[]? payload, int offset, int size, byte counter)
    {
        var frame = new byte[size + HeaderSize + 1];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(size + 1));
        frame[HeaderSize] = counter;
        var dest = frame.AsSpan(HeaderSize + 1);
        if (offset < head.Length)
        {
            int fromHead = Math.Min(head.Length - offset, size);
            head.Slice(offset, fromHead).CopyTo(dest);
            dest = dest[fromHead..];
            size -= fromHead;
            offset = 0;
        }
        else
        {
            offset -= head.Length;
        }

        if (size > 0)
            payload.AsSpan(offset, size).CopyTo(dest);
        return frame;
    }

    private void Release(SocketAsyncEventArgs e)
    {
        e.Completed -= _sendCompleted;
        SocketAsyncEventArgsPool.Ins.Push(e);
    }

    // I/O completion thread.
    private void OnSendCompleted(object? sender, SocketAsyncEventArgs e)
    {
        // Read before the hand-off: the loop may recycle the context at once.
        var error = e.SocketError;
        Loop.Ins.Perform(_completeSend, e);
        Monitor.Ins.IncWroted();
        if (error != SocketError.Success)
        {
            Logger.Ins.Warn("Send failed : {0}", error);
            Close(SessionCloseReason.WriteError);
        }
    }

    // Loop thread.
    private void CompleteSend(SocketAsyncEventArgs e)
    {
        var tokens = e.UserToken;
        bool ok = e.SocketError == SocketError.Success;
        Release(e);
        CompleteAll(tokens, ok);
    }

    // Every message of a send hears of it, even when an earlier callback throws.
    private static void CompleteAll(object? tokens, bool ok)
    {
        if (tokens is object?[] many)
        {
            foreach (var token in many)
                CompleteGuarded(token, ok);
        }
        else
        {
            CompleteGuarded(tokens, ok);
        }
    }

    private static void CompleteGuarded(object? token, bool ok)
    {
        try
        {
            Complete(token, ok);
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Send callback", e);
        }
    }

    private static void Complete(object? token, bool ok)
    {
        switch (token)
        {
            case Action<bool> callback:
                callback(ok);
                break;
            case PendingRequest pending when !ok:
                pending.Settle(NetError.Write);
                break;
        }
    }

    private void FailPing(byte serial, long time)
    {
        if (_pings.TryGetValue(serial, out var info) && info.PingTime == time)
        {
            _pings.Remove(serial);
            info.Callback?.Invoke(LostPingLag);
        }
    }

    // Loop thread, after OnClose: nothing pending is left without its one answer.
    private void FailPending()
    {
        _receiveAsyncEventArgs.Dispose();
        var requests = _requests.Values.ToArray();
        _requests.Clear();
        var pings = _pings.Values.ToArray();
        _pings.Clear();
        foreach (var pending in requests)
            Guard(static p => p.Settle(NetError.SessionClosed), pending);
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

    private void ReceiveNext()
    {
        var socket = UnderlineSocket;
        var buffer = _receiveBuffer;
        if (IsClosed || socket is null || buffer is null)
            return;

        try
        {
            _receiveAsyncEventArgs.SetBuffer(buffer.Buffer, buffer.Tail, buffer.WritableSize);
            if (!socket.ReceiveAsync(_receiveAsyncEventArgs))
                ProcessReceive(_receiveAsyncEventArgs);
        }
        catch (ObjectDisposedException)
        {
            // Closed concurrently; the close already reported itself.
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Receive", e);
            Close(SessionCloseReason.ReadError);
        }
    }

    // I/O completion thread.
    private void OnReceiveCompleted(object? sender, SocketAsyncEventArgs e)
    {
        if (e.SocketError != SocketError.Success)
            Close(SessionCloseReason.ReadError);
        else
            ProcessReceive(e);
    }

    private void ProcessReceive(SocketAsyncEventArgs e)
    {
        if (IsClosed)
            return;
        if (e.SocketError != SocketError.Success)
        {
            Close(SessionCloseReason.ReadError);
            return;
        }

        if (e.BytesTransferred == 0)
        {
            Close(SessionCloseReason.ClosedByRemotePeer);
            return;
        }

        // A concurrent close drops these; work on what was there.
        var buffer = _receiveBuffer;
        var extractor = _extractor;
        if (buffer is null || extractor is null)
            return;

        buffer.MoveByWrite((ushort)e.BytesTransferred);
        ushort count = 0;
        if (extractor.Process(buffer, ref count) == PackerError.Failed)
        {
            Close(SessionCloseReason.PackError);
            return;
        }

        if (buffer.Overload)
            buffer.Arrange();
        Loop.Ins.Enqueue(_drainJob);
    }

    // Loop thread: take apart every completed frame body, then post the next receive.
    private void DrainPackages()
    {
        while (true)
        {
            var extractor = _extractor;
            if (extractor is null || extractor.Packages.Count == 0)
                break;
            try
            {
                DispatchSlice(extractor.Packages.Dequeue());
            }
            catch (Exception e)
            {
                Logger.Ins.Exception("Dispatch", e);
                Close(SessionCloseReason.ReadError);
            }
        }

        ReceiveNext();
    }

    private void DispatchSlice(byte[] body)
    {
        byte counter = body[0];
        if (counter == 0)
        {
            ClearSlices();
            Close(SessionCloseReason.PackError);
            return;
        }

        int dataLength = body.Length - 1;
        if (_slicesLength + dataLength > MessageMaxSize)
        {
            Logger.Ins.Warn("Received message size : {0} bytes, bigger than {1} bytes!", _slicesLength + dataLength, MessageMaxSize);
            ClearSlices();
            Close(SessionCloseReason.PackError);
            return;
        }

        _slices.Add(body);
        _slicesLength += dataLength;
        Monitor.Ins.IncReaded();
        if (counter != 1)
            return;

        var message = new byte[_slicesLength];
        int offset = 0;
        foreach (var slice in _slices)
        {
            System.Buffer.BlockCopy(slice, 1, message, offset, slice.Length - 1);
            offset += slice.Length - 1;
        }

        try
        {
            Dispatch(message);
        }
        catch (Exception e)
        {
            Logger.Ins.Exception("Dispatch", e);
        }
        finally
        {
            ClearSlices();
        }
    }

    private void ClearSlices()
    {
        _slices.Clear();
        _slicesLength = 0;
    }

    /// <summary>Acts on one reassembled message; false for patterns this side ignores.</summary>
    internal bool Dispatch(byte[] message)
    {
        _lastResponseTime = _watch.ElapsedMilliseconds;
        switch ((Pattern)message[0])
        {
            case Pattern.Push:
                _dispatcher.OnPush(this, message.AsSpan(PatternSize).ToArray());
                return true;
            case Pattern.Request:
                OnRequest(message);
                return true;
            case Pattern.Response:
            {
                ushort serial = BinaryPrimitives.ReadUInt16LittleEndian(message.AsSpan(PatternSize));
                ushort errorNo = BinaryPrimitives.ReadUInt16LittleEndian(message.AsSpan(PatternSize + SerialSize));
                OnResponse(serial, errorNo, message.AsSpan(PatternSize + SerialSize + ErrorNoSize).ToArray());
                return true;
            }
            case Pattern.Ping:
                Pong(message[1]);
                return true;
            case Pattern.Pong:
            {
                byte serial = message[1];
                if (_pings.Remove(serial, out var info))
                    info.Callback?.Invoke((int)(_watch.ElapsedMilliseconds - info.PingTime));
                if (KeepAliveCounter > 0)
                    KeepAliveCounter--;
                return true;
            }
            case Pattern.Sub:
            case Pattern.Unsub:
                return true;
            default:
                return false;
        }
    }

    private void OnRequest(byte[] message)
    {
        ushort serial = BinaryPrimitives.ReadUInt16LittleEndian(message.AsSpan(PatternSize));
        var data = message.AsSpan(PatternSize + SerialSize).ToArray();
        try
        {
            _dispatcher.OnRequest(this, data, result =>
            {
                Response(result.Err, serial, result.Data);
                result.Callback?.Invoke(result.CallbackData);
            });
        }
        catch (Exception e)
        {
            Response((ushort)NetError.ExceptionCatched, serial, null);
            Logger.Ins.Exception("Pattern.Request", e);
        }
    }

    private void OnResponse(ushort serial, ushort errorNo, byte[] data)
    {
        if (!_requests.Remove(serial, out var pending))
        {
            Logger.Ins.Warn("{0} not exist in request pool", serial);
            return;
        }

        pending.Settle(new Result(errorNo, data));
    }

    /// <summary>A request waiting for its one answer.</summary>
    private sealed class PendingRequest
    {
        // Cleared when called, so that the callback runs at most once.
        private Action<Result>? _callback;

        public PendingRequest(Action<Result>? callback, long issuedAt)
        {
            _callback = callback;
            IssuedAt = issuedAt;
        }

        /// <summary>The session's clock when the request was made, in ms.</summary>
        public long IssuedAt { get; }

        public bool Settled { get; private set; }

        public void Settle(Result result)
        {
            var callback = _callback;
            _callback = null;
            Settled = true;
            callback?.Invoke(result);
        }

        public void Settle(NetError error)
        {
            var callback = _callback;
            _callback = null;
            Settled = true;
            callback?.Invoke(error);
        }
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
