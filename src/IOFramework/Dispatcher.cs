namespace ioframework;

/// <summary>Receives every notification of a session and the errors of its client.</summary>
public interface IDispatcher
{
    void OnPush(Session session, byte[] data);
    void OnRequest(Session session, byte[] data, Action<Result> reply);
    void OnClose(Session session, SessionCloseReason reason);
    void OnOpen(Session session);
    void OnError(string message);
}

/// <summary>Fallback dispatcher: warns about every event and answers peer requests with <see cref="NetError.NoHandler"/>.</summary>
public class DefaultDispatcher : IDispatcher
{
    public virtual void OnRequest(Session session, byte[] data, Action<Result> reply)
    {
        Logger.Ins.Warn("You should override OnRequest.");
        reply(NetError.NoHandler);
    }

    public virtual void OnPush(Session session, byte[] data) => Logger.Ins.Warn("You should override OnPush.");

    public virtual void OnClose(Session session, SessionCloseReason reason) => Logger.Ins.Warn("You should override OnClose.");

    public virtual void OnOpen(Session session) => Logger.Ins.Warn("You should override OnOpen.");

    public virtual void OnError(string message) => Logger.Ins.Warn("You should override OnError.");
}

/// <summary>
/// A dispatcher that also hears the subjects its peer subscribes to and leaves: a server's. A session
/// whose dispatcher is one reports every Sub and Unsub it receives; other dispatchers never see them.
/// </summary>
public interface ISubscriptionDispatcher : IDispatcher
{
    void OnSub(Session session, string subject);
    void OnUnsub(Session session, string subject);
}
