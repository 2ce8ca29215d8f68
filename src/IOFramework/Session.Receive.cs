using System.Buffers;
using System.Net.Sockets;

namespace ioframework;

// Receiving: the receive thread cuts frames; the loop reassembles their slices into messages.
public sealed partial class Session
{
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
        }

        QueueDrain();
        if (!full)
            return;
        // More than ReceivedHighWater bodies wait: pause until the loop has taken them, or the session closed.
        lock (_receivedLock)
        {
            while (_received.Count > ReceivedHighWater && !IsClosed)
                System.Threading.Monitor.Wait(_receivedLock);
        }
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
            System.Threading.Monitor.PulseAll(_receivedLock);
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
}
