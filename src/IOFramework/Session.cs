using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
/// the session's receive thread only cuts bytes into frames and hands them to the loop.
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
    private readonly object _receivedLock = new();
    // 1 while the drain job is queued; the receive thread queues it only on the change from 0.
    private int _drainQueued;
    // Reset while more than ReceivedHighWater bodies wait: the receive thread pauses until the loop catches up.
    private readonly ManualResetEventSlim _receiveRoom = new(true);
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
        _receiveRoom.Set();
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

        _requests[serial] = new PendingRequest(callback, _watch.ElapsedMilliseconds);
        Span<byte> head = stackalloc byte[PatternSize + SerialSize];
        head[0] = (byte)Pattern.Request;
        BinaryPrimitives.WriteUInt16LittleEndian(head[1..], serial);
        SendParts(head, data, new OutToken(null, serial));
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

    private void SendParts(ReadOnlySpan<byte> head, byte[]? payload, Action<bool>? callback) =>
        SendParts(head, payload, new OutToken(callback, -1));

    // The message is head followed by payload. Frames wait for the flush job, which sends everything
    // queued in this loop turn as one gathered send.
    private void SendParts(ReadOnlySpan<byte> head, byte[]? payload, OutToken token)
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

        var send = _idleSends.Count > 0 ? _idleSends.Pop() : new OutgoingSend();
        send.Tokens.AddRange(_outTokens);
        _outTokens.Clear();
        var frames = _outFrames;
        foreach (var frame in frames)
            send.Frames.Add(frame.Array!);
        var socket = UnderlineSocket;
        if (IsClosed || socket is null)
        {
            frames.Clear();
            Finish(send, false);
            return;
        }

        SocketAsyncEventArgs? e = null;
        bool ok;
        try
        {
            e = SocketAsyncEventArgsPool.Ins.Pop();
            e.Completed += _sendCompleted;
            e.UserToken = send;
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
            Finish(send, false);
            return;
        }
        catch (Exception ex)
        {
            frames.Clear();
            if (e is not null)
                Release(e);
            Logger.Ins.Exception("Send", ex);
            Close(SessionCloseReason.WriteError);
            Finish(send, false);
            return;
        }

        // Closed before the callbacks hear of it, so that a callback sending again cannot loop on a broken socket.
        if (!ok)
            Close(SessionCloseReason.WriteError);
        Finish(send, ok);
    }

    // Loop thread: the frames go back to the pool (the system has copied them), then every message hears.
    private void Finish(OutgoingSend send, bool ok)
    {
        foreach (var frame in send.Frames)
            ArrayPool<byte>.Shared.Return(frame);
        send.Frames.Clear();
        foreach (var token in send.Tokens)
            CompleteGuarded(token, ok);
        send.Tokens.Clear();
        _idleSends.Push(send);
    }

    private static bool FitsOnWire(int length)
    {
        if (length <= MessageMaxSize)
            return true;
        Logger.Ins.Warn("Message size : {0} bytes, bigger than {1} bytes! Not sent.", length, MessageMaxSize);
        return false;
    }

    // One frame: length field, slice counter, then message bytes [offset, offset + size); in a pooled
    // array that the send gives back once it is done.
    private static ArraySegment<byte> BuildFrame(ReadOnlySpan<byte> head, byte[]? payload, int offset, int size, byte counter)
    {
        int length = size + HeaderSize + 1;
        var frame = ArrayPool<byte>.Shared.Rent(length);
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
        return new ArraySegment<byte>(frame, 0, length);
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
        var send = (OutgoingSend)e.UserToken!;
        bool ok = e.SocketError == SocketError.Success;
        Release(e);
        Finish(send, ok);
    }

    // Every message of a send hears of it, even when an earlier callback throws.
    private void CompleteGuarded(OutToken token, bool ok)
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

    private void Complete(OutToken token, bool ok)
    {
        if (token.Serial < 0)
            token.Callback?.Invoke(ok);
        else if (!ok)
            SettleRequest((ushort)token.Serial, NetError.Write);
    }

    // A request that failed before its answer could come; the entry stays, marked, until the close.
    private void SettleRequest(ushort serial, NetError error)
    {
        ref var pending = ref CollectionsMarshal.GetValueRefOrNullRef(_requests, serial);
        if (Unsafe.IsNullRef(ref pending) || pending.Settled)
            return;
        var callback = pending.Callback;
        pending = pending with { Callback = null, Settled = true };
        callback?.Invoke(error);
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

    // Receive thread: reads, cuts frames and hands the bodies to the loop until the session closes.
    private void ReceiveLoop()
    {
        var socket = UnderlineSocket;
        var extractor = _extractor;
        if (socket is null || extractor is null)
            return;
        // One system call takes in many frames, which are cut straight out of what it read.
        var staging = new byte[StagingSize];
        try
        {
            while (!IsClosed)
            {
                // Waiting in poll lets the kernel wake this thread itself; a receive that had to wait would
                // go through the runtime's event thread, since the socket is non-blocking underneath.
                if (!socket.Poll(1_000_000, SelectMode.SelectRead))
                    continue;
                int n = socket.Receive(staging, 0, staging.Length, SocketFlags.None, out var error);
                if (IsClosed)
                    return;
                if (error != SocketError.Success)
                {
                    EndOfStream(SessionCloseReason.ReadError);
                    return;
                }

                if (n == 0)
                {
                    EndOfStream(SessionCloseReason.ClosedByRemotePeer);
                    return;
                }

                ushort count = 0;
                if (extractor.Process(staging.AsSpan(0, n), ref count) == PackerError.Failed)
                {
                    EndOfStream(SessionCloseReason.PackError);
                    return;
                }

                HandOff(extractor.Packages);
            }
        }
        catch (ObjectDisposedException)
        {
            // After a close that already reported itself, or a socket disposed underneath the session.
            if (!IsClosed)
                EndOfStream(SessionCloseReason.ReadError);
        }
        catch (Exception e)
        {
            if (!IsClosed)
            {
                Logger.Ins.Exception("Receive", e);
                EndOfStream(SessionCloseReason.ReadError);
            }
        }
    }

    // Receive thread.
    private void HandOff(Queue<byte[]> bodies)
    {
        if (bodies.Count == 0)
            return;
        bool full;
        lock (_receivedLock)
        {
            while (bodies.TryDequeue(out var body))
                _received.Add(body);
            full = _received.Count > ReceivedHighWater;
            if (full)
                _receiveRoom.Reset();
        }

        QueueDrain();
        if (full)
            _receiveRoom.Wait();
    }

    // Receive thread: the bodies of the frames before the end go first, then the close.
    private void EndOfStream(SessionCloseReason reason)
    {
        Interlocked.CompareExchange(ref _peerEnd, (int)reason + 1, 0);
        Interlocked.Exchange(ref _drainQueued, 1);
        Loop.Ins.Enqueue(_drainJob);
    }

    private void QueueDrain()
    {
        if (Interlocked.Exchange(ref _drainQueued, 1) == 0)
            Loop.Ins.Enqueue(_drainJob);
    }

    // Loop thread: take apart every frame body received so far, then close if the stream has ended.
    private void DrainPackages()
    {
        // A full fence: the queue must be read after the flag is cleared, or a body handed over in
        // between would find the flag still set and wait for a drain that never comes.
        Interlocked.Exchange(ref _drainQueued, 0);
        DrainReceived();
        int end = Volatile.Read(ref _peerEnd);
        if (end == 0)
            return;
        // Bodies handed over just before the end was marked.
        DrainReceived();
        Close((SessionCloseReason)(end - 1));
    }

    private void DrainReceived()
    {
        var bodies = _draining;
        lock (_receivedLock)
        {
            _draining = _received;
            _received = bodies;
            _receiveRoom.Set();
        }

        bodies = _draining;
        foreach (var body in bodies)
        {
            if (IsClosed)
                break;
            try
            {
                DispatchSlice(body);
            }
            catch (Exception e)
            {
                Logger.Ins.Exception("Dispatch", e);
                Close(SessionCloseReason.ReadError);
            }
        }

        bodies.Clear();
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

        // A message of one slice is read in place; the payload of a longer push, request or response is
        // copied from the slices straight into the array its receiver keeps; anything else is joined in a
        // pooled array. Nothing here outlives the dispatch.
        byte[]? joined = null;
        ReadOnlySpan<byte> message;
        int head = _slices[0].Length > 1 ? HeadLength((Pattern)_slices[0][1]) : -1;
        if (_slices.Count == 1)
        {
            message = body.AsSpan(1);
        }
        else if (head > 0 && _slices[0].Length > head)
        {
            try
            {
                _lastResponseTime = _watch.ElapsedMilliseconds;
                DispatchData(_slices[0].AsSpan(1, head), JoinPayload(head));
            }
            catch (Exception e)
            {
                Logger.Ins.Exception("Dispatch", e);
            }
            finally
            {
                ClearSlices();
            }

            return;
        }
        else
        {
            joined = ArrayPool<byte>.Shared.Rent(_slicesLength);
            int offset = 0;
            foreach (var slice in _slices)
            {
                System.Buffer.BlockCopy(slice, 1, joined, offset, slice.Length - 1);
                offset += slice.Length - 1;
            }

            message = joined.AsSpan(0, _slicesLength);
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
            if (joined is not null)
                ArrayPool<byte>.Shared.Return(joined);
        }
    }

    // The message bytes after the first skip of them, in a new array.
    private byte[] JoinPayload(int skip)
    {
        var data = new byte[_slicesLength - skip];
        int at = 0;
        foreach (var slice in _slices)
        {
            var part = slice.AsSpan(1);
            int k = Math.Min(skip, part.Length);
            part = part[k..];
            skip -= k;
            part.CopyTo(data.AsSpan(at));
            at += part.Length;
        }

        return data;
    }

    private void ClearSlices()
    {
        _slices.Clear();
        _slicesLength = 0;
    }

    /// <summary>Acts on one reassembled message; false for patterns this side ignores.</summary>
    internal bool Dispatch(ReadOnlySpan<byte> message)
    {
        _lastResponseTime = _watch.ElapsedMilliseconds;
        switch ((Pattern)message[0])
        {
            case Pattern.Push:
            case Pattern.Request:
            case Pattern.Response:
            {
                int head = HeadLength((Pattern)message[0]);
                DispatchData(message[..head], message[head..].ToArray());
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
                if (_dispatcher is ISubscriptionDispatcher subscriber)
                    subscriber.OnSub(this, Encoding.ASCII.GetString(message[PatternSize..]));
                return true;
            case Pattern.Unsub:
                if (_dispatcher is ISubscriptionDispatcher unsubscriber)
                    unsubscriber.OnUnsub(this, Encoding.ASCII.GetString(message[PatternSize..]));
                return true;
            default:
                return false;
        }
    }

    // The bytes before the payload of the patterns that carry one.
    private static int HeadLength(Pattern pattern) => pattern switch
    {
        Pattern.Push => PatternSize,
        Pattern.Request => PatternSize + SerialSize,
        Pattern.Response => PatternSize + SerialSize + ErrorNoSize,
        _ => -1,
    };

    // A push, request or response whose payload has been copied out for its receiver to keep.
    private void DispatchData(ReadOnlySpan<byte> head, byte[] data)
    {
        switch ((Pattern)head[0])
        {
            case Pattern.Push:
                _dispatcher.OnPush(this, data);
                break;
            case Pattern.Request:
                OnRequest(BinaryPrimitives.ReadUInt16LittleEndian(head[PatternSize..]), data);
                break;
            default:
                OnResponse(BinaryPrimitives.ReadUInt16LittleEndian(head[PatternSize..]),
                    BinaryPrimitives.ReadUInt16LittleEndian(head[(PatternSize + SerialSize)..]), data);
                break;
        }
    }

    private void OnRequest(ushort serial, byte[] data)
    {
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

        if (!pending.Settled)
            pending.Callback?.Invoke(new Result(errorNo, data));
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
