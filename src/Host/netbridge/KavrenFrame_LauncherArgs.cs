namespace IO;

/// <summary>
/// The connection settings a script fills in before <see cref="KavrenFrame_Launcher.Start"/>. All the
/// timing settings are copied into the client's configuration, so these defaults are the ones that hold.
/// </summary>
public sealed class KavrenFrame_LauncherArgs
{
    /// <summary>Host, a colon, port. The host may hold colons itself (an IPv6 literal): the port is after the last one.</summary>
    public string ConnectionStr = "127.0.0.1:5001";
    /// <summary>Milliseconds before an automatic reconnect.</summary>
    public uint ReconnectDelay = 1000;
    /// <summary>Milliseconds of silence after which a keep-alive ping goes out.</summary>
    public uint KeepAliveInterval = 10000;
    /// <summary>Unanswered keep-alive pings after which the session is closed as dead.</summary>
    public uint KeepAliveCountDeadLine = 5;
    /// <summary>Reconnect by itself after a loss or a failed connect.</summary>
    public bool AutoReconnectEnabled = true;
    /// <summary>
    /// Milliseconds a request may wait for its answer before the session is closed as dead (its requests
    /// then answer 8 and the client reconnects); nil for keep-alive interval × dead line, 0 for never.
    /// </summary>
    public uint? RequestTimeout;
}
