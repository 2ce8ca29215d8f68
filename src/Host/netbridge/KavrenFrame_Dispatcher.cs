using ioframework;
using Scripting;

namespace IO;

/// <summary>
/// The events of one launcher client, handed to the script's event callback on the main thread as
/// (event name, argument, payload). Each call is guarded: a failing callback is logged and the next
/// event still arrives; a push whose handler meets a screen already destroyed (the hall rebuilds it,
/// say) is dropped with a warning, not reported as a script failure. Once the scripts that started
/// the client stop (its epoch ends), events are dropped.
/// </summary>
public sealed class KavrenFrame_Dispatcher : DefaultDispatcher
{
    private static readonly byte[] Empty = [];
    private readonly Action<string, string, LuaBytes>? _trigger;
    private readonly UiLoop _ui;
    private readonly ScriptEpoch _epoch;

    /// <summary>A dispatcher to the current session's main thread, for the scripts running now.</summary>
    public KavrenFrame_Dispatcher(Action<string, string, LuaBytes>? trigger)
        : this(trigger, UiLoop.Ins ?? throw new InvalidOperationException("No UiLoop: events reach the main thread through one"),
            LuaFramework.HallSession.Require().Launcher.Epoch)
    {
    }

    public KavrenFrame_Dispatcher(Action<string, string, LuaBytes>? trigger, UiLoop ui, ScriptEpoch epoch)
    {
        _trigger = trigger;
        _ui = ui;
        _epoch = epoch;
    }

    /// <summary>Main thread: told of every event handed to the scripts (the session's recording).</summary>
    internal Action<string, string, byte[]>? Heard { get; init; }

    public override void OnPush(Session session, byte[] data) => Queue("OnPush", "0", data);

    /// <summary>The hall does not serve the server: the request is left unanswered.</summary>
    public override void OnRequest(Session session, byte[] data, Action<Result> reply) =>
        _ui.Perform(() => _ui.Runtime.Log.Warning("Client shouldn't handle request!"));

    public override void OnClose(Session session, SessionCloseReason reason) =>
        Queue("OnClose", reason.ToString(), Empty);

    public override void OnOpen(Session session) => Queue("OnOpen", "0", Empty);

    public override void OnError(string message) => Queue("OnError", message, Empty);

    /// <summary>Main thread: an event of a recording, handed on as the server's would be.</summary>
    internal void Replay(string name, string argument, byte[] payload) => Queue(name, argument, payload);

    private void Queue(string name, string argument, byte[] payload)
    {
        if (!_epoch.Ended)
            _ui.Perform(() => Fire(name, argument, payload));
    }

    private void Fire(string name, string argument, byte[] payload)
    {
        if (_epoch.Ended)
            return;
        Heard?.Invoke(name, argument, payload);
        try
        {
            _trigger!(name, argument, new LuaBytes(payload));
        }
        catch (LuaException e) when (name == "OnPush" && e.Message.Contains(LuaState.DestroyedObjectError, StringComparison.Ordinal))
        {
            _ui.Runtime.Log.Warning("net: a push for a screen that is gone was dropped (" + e.Message + ")");
        }
        catch (Exception e)
        {
            // On the main thread: straight into the log of the engine the client's scripts run on.
            _ui.Runtime.Log.Exception(e);
        }
    }
}
