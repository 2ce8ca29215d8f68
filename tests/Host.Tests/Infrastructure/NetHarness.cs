using System.Net;
using DemoServer;
using LuaFramework;
using Scripting;

namespace Host.Tests.Infrastructure;

/// <summary>
/// The host started with a quiet hall entry, and in-process game servers on ephemeral loopback ports that
/// run on the launcher's loop. The scripts get a small recorder, <c>Net</c>: <c>Net.start(tag,
/// connection, settings)</c> starts a client whose events go to <c>Net.events</c> as "name|argument|payload",
/// <c>Net.request(tag, data)</c> puts its answer into <c>Net.answers</c> as "error|payload".
/// </summary>
public sealed class NetHarness : IDisposable
{
    public const string Recorder = """
        Net = { events = {}, answers = {}, lags = {} }
        function Net.trigger(name, arg, payload) Net.events[#Net.events + 1] = name .. "|" .. arg .. "|" .. payload end
        function Net.start(tag, connection, settings)
            local args = IO.LauncherArgs.New()
            args.ConnectionStr = connection
            args.ReconnectDelay = 50
            for k, v in pairs(settings or {}) do args[k] = v end
            IO.Launcher.Start(tag, args, Net.trigger)
        end
        function Net.request(tag, data)
            IO.Launcher.Request(tag, data, function(err, payload) Net.answers[#Net.answers + 1] = err .. "|" .. payload end)
        end
        function Net.lag(tag) IO.Launcher.Lag(tag, function(ms) Net.lags[#Net.lags + 1] = ms end) end
        function Net.count(list, prefix)
            local n = 0
            for _, e in ipairs(list) do if e:sub(1, #prefix) == prefix then n = n + 1 end end
            return n
        end
        IO.Launcher.Init()
        """;

    readonly List<GameServer> _servers = [];

    public NetHarness()
    {
        LuaManager.isStartOk = false;
        Host.StartHost();
        Host.StepUntil(() => LuaManager.isStartOk);
        Lua = LuaManager.inst!.lua!;
        Lua.DoString(Recorder, "=net");
        // The loop runs once a job reaches it (another test's session may hold it already).
        using var ran = new ManualResetEventSlim();
        ioframework.Loop.Ins.Perform(ran.Set);
        Assert.True(ran.Wait(TimeSpan.FromSeconds(20)), $"the network loop did not start; {ioframework.Loop.Ins.Jobs} jobs wait");
    }

    public HostHarness Host { get; } = new();
    public LuaState Lua { get; }

    /// <summary>A server on the launcher's loop, listening on an ephemeral port of <paramref name="address"/> (127.0.0.1 by default).</summary>
    public GameServer Server(IPAddress? address = null)
    {
        var server = new GameServer(address ?? IPAddress.Loopback, 0);
        server.Start();
        _servers.Add(server);
        return server;
    }

    public static string Address(GameServer server) => server.LocalEndPoint.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
        ? $"{server.LocalEndPoint.Address}:{server.Port}"
        : $"127.0.0.1:{server.Port}";

    public object?[] Do(string chunk) => Lua.DoString(chunk, "=test");

    public string Events => List("events");
    public string Answers => List("answers");

    public string List(string name) => (string)Do($"return table.concat(Net.{name}, ',')")[0]!;

    /// <summary>Runs frames until the Lua expression is true.</summary>
    public void Until(string condition, double seconds = 20) =>
        Host.StepUntil(() => Do("return " + condition)[0] is true, seconds);

    /// <summary>Runs frames until <paramref name="condition"/> holds.</summary>
    public void Until(Func<bool> condition, double seconds = 20) => Host.StepUntil(condition, seconds);

    public IEnumerable<string> Errors => Host.Log.Where(e => e.Severity == Engine.LogSeverity.Error).Select(e => e.Message);

    public void Dispose()
    {
        foreach (var server in _servers)
            server.Dispose();
        Host.Dispose();
    }
}
