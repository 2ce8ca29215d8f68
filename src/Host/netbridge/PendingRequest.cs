using ioframework;
using Scripting;
using NetClient = ioframework.Client;

namespace IO;

/// <summary>
/// One script request on its way: taken on the main thread, sent on the loop thread, answered back on
/// the main thread, then kept for the next request. Its three steps are delegates made once, so a
/// request allocates nothing of its own.
/// </summary>
internal sealed class PendingRequest
{
    private static readonly byte[] Empty = [];
    // Main thread only: requests free for reuse.
    private static readonly Stack<PendingRequest> Free = new();
    private const int FreeMax = 1024;

    private NetClient? _client;
    private byte[]? _payload;
    private object? _callback;
    private ushort _err;
    private byte[] _answer = Empty;

    private PendingRequest()
    {
        Send = OnSend;
        Answered = OnAnswered;
        Deliver = OnDeliver;
    }

    /// <summary>Loop thread: sends the request, or answers 8 at once without a live session.</summary>
    public Action Send { get; }

    private Action<Result> Answered { get; }

    private Action Deliver { get; }

    /// <summary>Main thread: a request for <paramref name="client"/> whose answer goes to <paramref name="callback"/>.</summary>
    public static PendingRequest Take(NetClient client, byte[]? payload, object? callback)
    {
        var request = Free.Count > 0 ? Free.Pop() : new PendingRequest();
        request._client = client;
        request._payload = payload;
        request._callback = callback;
        return request;
    }

    // Loop thread.
    private void OnSend()
    {
        var session = KavrenFrame_Launcher.LiveSession(_client!);
        _client = null;
        var payload = _payload;
        _payload = null;
        if (session is null)
            Complete((ushort)NetError.SessionClosed, Empty);
        else
            session.Request(payload, Answered);
    }

    // Loop thread: the session calls back exactly once per request.
    private void OnAnswered(Result result) => Complete(result.Err, result.Data ?? Empty);

    private void Complete(ushort err, byte[] answer)
    {
        _err = err;
        _answer = answer;
        UiLoop.Ins!.Perform(Deliver);
    }

    // Main thread. The request is free again before the callback runs: a callback that sends the next
    // request may take this one.
    private void OnDeliver()
    {
        var callback = _callback;
        var err = _err;
        var answer = _answer;
        _callback = null;
        _answer = Empty;
        if (Free.Count < FreeMax)
            Free.Push(this);

        switch (callback)
        {
            case LuaFunction function:
                // A plain function is held for its one call only.
                try
                {
                    if (function.ParameterLimit < 2)
                        function.Invoke((int)err);
                    else
                        function.Invoke((int)err, new LuaBytes(answer));
                }
                finally
                {
                    function.Dispose();
                }
                break;
            case Action<ushort, LuaBytes> made:
                // A made callback may serve several requests.
                made(err, new LuaBytes(answer));
                break;
        }
    }
}
