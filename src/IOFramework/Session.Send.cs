using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace ioframework;

// Sending: messages become frames that wait for one gathered send per loop turn.
public sealed partial class Session
{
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
}
