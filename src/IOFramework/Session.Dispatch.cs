/*
 * Routes a reassembled message by its first byte. Pings, pongs and subscriptions are handled in
 * Dispatch, while pushes, requests and responses are split into head and payload for DispatchData.
 * DispatchSlice calls DispatchData directly when it has already joined a payload from several
 * slices. Requests go to the dispatcher with a callback that answers under the same serial;
 * responses are matched by serial to _requests.
 */
using System.Buffers.Binary;
using System.Text;

namespace ioframework;

// Dispatch: what each reassembled message does on the loop thread.
public sealed partial class Session
{
    /// <summary>Acts on one reassembled message; false for patterns this side ignores.</summary>
    internal bool Dispatch(ReadOnlySpan<byte> message)
    {
        // Set before the pattern is examined, so even an ignored message counts.
        _lastResponseTime = _watch.ElapsedMilliseconds;
        switch ((Pattern)message[0])
        {
            case Pattern.Push:
            case Pattern.Request:
            case Pattern.Response:
            {
                int head = HeadLength((Pattern)message[0]);
                // A 10-byte request splits into 3 head bytes and 7 of payload. The copy is needed
                // because the message may lie in a pooled array.
                DispatchData(message[..head], message[head..].ToArray());
                return true;
            }
            case Pattern.Ping:
                Pong(message[1]);
                return true;
            case Pattern.Pong:
            {
                byte serial = message[1];
                // A ping sent at 1200 and answered at 1245 reports 45; a duplicate pong finds no
                // entry and calls nothing.
                if (_pings.Remove(serial, out var info))
                    info.Callback?.Invoke((int)(_watch.ElapsedMilliseconds - info.PingTime));
                if (KeepAliveCounter > 0)
                    KeepAliveCounter--;
                return true;
            }
            case Pattern.Sub:
                // A dispatcher without subscription support drops the message, yet it still counts
                // as handled.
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
            // Only responses get here, since both callers pass just the three patterns with a
            // head.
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
                // Response may only have queued the frames, so this does not prove they have left.
                result.Callback?.Invoke(result.CallbackData);
            });
        }
        catch (Exception e)
        {
            // Covers only what is thrown before OnRequest returns, not a later answer.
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

        // A settled request already reported its failed send, so its callback is not run twice.
        if (!pending.Settled)
            pending.Callback?.Invoke(new Result(errorNo, data));
    }
}
