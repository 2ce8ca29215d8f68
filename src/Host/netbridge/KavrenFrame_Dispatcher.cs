using ioframework;
using Scripting;

namespace IO;

/// <summary>
/// The events of one launcher client, handed to the script's event callback on the main thread as
/// (event name, argument, payload). Each call is guarded: a failing callback is logged and the next
/// event still arrives.
/// </summary>
public sealed class KavrenFrame_Dispatcher : DefaultDispatcher
{
    private static readonly byte[] Empty = [];
    private readonly Action<string, string, LuaBytes>? _trigger;

    public KavrenFrame_Dispatcher(Action<string, string, LuaBytes>? trigger) => _trigger = trigger;

    public override void OnPush(Session session, byte[] data) => Queue("OnPush", "0", data);

    /// <summary>The hall does not serve the server: the request is left unanswered.</summary>
    public override void OnRequest(Session session, byte[] data, Action<Result> reply) =>
        Logger.Ins.Warn("Client shouldn't handle request!");

    public override void OnClose(Session session, SessionCloseReason reason) =>
        UiLoop.Ins!.Perform(() => Fire("OnClose", reason.ToString(), Empty));

    public override void OnOpen(Session session) => Queue("OnOpen", "0", Empty);

    public override void OnError(string message) => Queue("OnError", message, Empty);

    private void Queue(string name, string argument, byte[] payload) =>
        UiLoop.Ins!.Perform(() => Fire(name, argument, payload));

    private void Fire(string name, string argument, byte[] payload)
    {
        try
        {
            _trigger!(name, argument, new LuaBytes(payload));
        }
        catch (Exception e)
        {
            Logger.Ins.Exception(name, e);
        }
    }
}
