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
    private const int FreeMax = 1024;

    private LauncherClients? _owner;
    private UiLoop? _ui;
    private ScriptEpoch? _epoch;
    private NetClient? _client;
    private byte[]? _payload;
    private object? _callback;
    private ushort _err;
    private string _tag = "";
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

    /// <summary>Main thread: a request of <paramref name="owner"/>'s for <paramref name="client"/> whose answer goes to <paramref name="callback"/>.</summary>
    public static PendingRequest Take(LauncherClients owner, string tag, NetClient? client, byte[]? payload, object? callback)
    {
        var request = owner.FreeRequests.Count > 0 ? owner.FreeRequests.Pop() : new PendingRequest();
        request._owner = owner;
        request._tag = tag;
        request._ui = owner.UiLoop ?? throw new InvalidOperationException("No UiLoop: answers reach the main thread through one");
        request._epoch = owner.Epoch;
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

    /// <summary>Main thread: the answer of a recording, for a request that was never sent.</summary>
    public void Answer(ushort err, byte[] answer) => Complete(err, answer);

    /// <summary>Main thread: a request never sent whose client stopped.</summary>
    public void Close() => Complete((ushort)NetError.SessionClosed, Empty);

    private void Complete(ushort err, byte[] answer)
    {
        _err = err;
        _answer = answer;
        _ui!.Perform(Deliver);
    }

    // Main thread. The request is free again before the callback runs: a callback that sends the next
    // request may take this one.
    private void OnDeliver()
    {
        var callback = _callback;
        var err = _err;
        var answer = _answer;
        var owner = _owner!;
        var ended = _epoch!.Ended;
        _callback = null;
        _answer = Empty;
        _owner = null;
        _ui = null;
        _epoch = null;
        // The scripts that asked have stopped: their callback is dropped, its reference with their VM.
        if (ended)
            return;
        owner.Heard(_tag, "Answer", err, answer);
        if (owner.FreeRequests.Count < FreeMax)
            owner.FreeRequests.Push(this);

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
