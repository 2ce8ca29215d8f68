using NetClient = ioframework.Client;

namespace IO;

/// <summary>
/// One registry entry of the launcher: the client of a tag, the thread that runs its first start, and
/// the proxy it connects through when the session runs under network conditions.
/// </summary>
internal readonly record struct KavrenFrame_ClientData(NetClient TcpClient, ClientStartThread LoopThread, NetConditions.FaultProxy? Proxy = null)
{
    /// <summary>Stops the client, then its proxy; never blocks.</summary>
    public void Stop()
    {
        LoopThread.Cancel();
        Proxy?.Dispose();
    }
}

/// <summary>
/// The short-lived thread that runs a client's first start (host-name resolution blocks there). A stop
/// never waits for it: <see cref="Cancel"/> stops the client, and a start still under way when that
/// happens stops it again once it returns, so the client ends stopped whichever comes first.
/// </summary>
internal sealed class ClientStartThread
{
    private readonly NetClient _client;
    private readonly object _lock = new();
    private readonly Thread _thread;
    // Guarded by _lock.
    private bool _cancelled;

    public ClientStartThread(NetClient client, string tag)
    {
        _client = client;
        _thread = new Thread(Run) { IsBackground = true, Name = "client start " + tag };
    }

    public bool IsAlive => _thread.IsAlive;

    public void Start() => _thread.Start();

    public bool Join(TimeSpan timeout) => _thread.Join(timeout);

    /// <summary>Stops the client now, and again after a start that is still running; never blocks.</summary>
    public void Cancel()
    {
        lock (_lock)
            _cancelled = true;
        _client.Stop();
    }

    private void Run()
    {
        lock (_lock)
        {
            if (_cancelled)
                return;
        }

        try
        {
            _client.Start();
        }
        catch (Exception e)
        {
            ioframework.Logger.Ins.Exception("TcpClient start " + _client, e);
        }

        bool cancelled;
        lock (_lock)
            cancelled = _cancelled;
        // A stop that ran before this start took its turn would otherwise be undone by it.
        if (cancelled)
            _client.Stop();
    }
}
