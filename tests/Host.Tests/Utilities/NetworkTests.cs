/*
 * Exercises the networking side of LuaFramework.Util: HTTP requests, host parsing, reachability
 * and the device's addresses. Nearly everything is called from Lua through a ScriptedHost, so the
 * tests also cover how results, callbacks and raised errors reach a script. HTTP goes to a
 * loopback server or a closed loopback port, and reachability is set on the harness's device.
 * Several tests also check the harness log, which they clear first where earlier entries would
 * upset the count.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Host.Tests.Infrastructure;
using U = LuaFramework.Util;

namespace Host.Tests.Utilities;

public class NetworkTests
{
    [Fact]
    public void HttpWebRequestHasThreeOutcomes()
    {
        using var s = new ScriptedHost();
        // Each route gives a status, a body and, for the redirect, its target: /moved leads to
        // /ok.
        using var server = new LoopbackHttpServer(new()
        {
            ["/ok"] = (200, "{\"金币\":1}", null),
            ["/moved"] = (302, "", "/ok"),
            ["/gone"] = (404, "没有 page", null),
        });
        s.Lua.SetGlobal("ok", server.Url("/ok"));
        s.Lua.SetGlobal("moved", server.Url("/moved"));
        s.Lua.SetGlobal("gone", server.Url("/gone"));

        // The callbacks append to one table in the order they run, and the table is joined
        // straight after the third call. This passes only if each callback has run before
        // HttpWebRequest returns. The 404 must go to the error callback with its body as the text.
        var r = s.Run("""
            local U, seen = LuaFramework.Util, {}
            local function on(tag) return function(text) seen[#seen + 1] = tag .. ":" .. text end end
            U.HttpWebRequest(ok, on("response"), on("error"))
            U.HttpWebRequest(moved, on("response"), on("error"))
            U.HttpWebRequest(gone, on("response"), on("error"))
            return table.concat(seen, "|")
            """);

        // The body is UTF-8 whatever the response declares.
        Assert.Equal("response:{\"金币\":1}|response:{\"金币\":1}|error:没有 page", r[0]);
        // A call keeps its cookies across a redirect; the next call starts with none.
        lock (server.Seen)
            Assert.Equal(["GET /ok HTTP/1.1", "GET /moved HTTP/1.1", "Cookie: visit=moved", "GET /ok HTTP/1.1", "GET /gone HTTP/1.1"], server.Seen);
    }

    [Fact]
    public void HttpWebRequestWithoutAResponseRaisesToTheScript()
    {
        using var s = new ScriptedHost();
        // Port 0 lets the system pick a free port. Once the listener is stopped nothing listens
        // there, so a connection is refused instead of answered.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        // Each pcall turns a raised error into false plus its message. Both callbacks are the same
        // function, so the final value shows whether either was called in any of the three
        // attempts; for the relative path only the flag is returned.
        var r = s.Run($$"""
            local called = false
            local function cb() called = true end
            local ok1, refused = pcall(LuaFramework.Util.HttpWebRequest, "http://127.0.0.1:{{port}}/", cb, cb)
            local ok2, scheme = pcall(LuaFramework.Util.HttpWebRequest, "file:///etc/passwd", cb, cb)
            local ok3, relative = pcall(LuaFramework.Util.HttpWebRequest, "/just/a/path", cb, cb)
            return ok1, refused, ok2, scheme, ok3, called
            """);

        Assert.Equal(false, r[0]);
        Assert.Contains("refused", (string)r[1]!, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(false, r[2]);
        Assert.Contains("http or https", (string)r[3]!);
        Assert.Equal(false, r[4]);
        Assert.Equal(false, r[5]);
    }

    [Fact]
    public void ParseIpFromHostGivesTheBoolAndTheAddress()
    {
        using var s = new ScriptedHost();
        // Cleared so that the emptiness check below covers only the two literal addresses, which
        // must parse without logging.
        s.Harness.Log.Clear();
        var literal = s.Run("return LuaFramework.Util.ParseIpFromHost('10.0.0.1')");
        Assert.Equal([true, "10.0.0.1"], literal);
        // The extra nil fills the place of the ref parameter; scripts may pass it or leave it out,
        // and the address comes back as a second result either way.
        Assert.Equal([true, "::1"], s.Run("return LuaFramework.Util.ParseIpFromHost('::1', nil)"));
        Assert.Empty(s.Harness.Log);

        var named = s.Run("return LuaFramework.Util.ParseIpFromHost('localhost')");
        Assert.Equal(true, named[0]);
        var address = IPAddress.Parse((string)named[1]!);
        Assert.True(IPAddress.IsLoopback(address));
        Assert.EndsWith("\t[Error]serali addressipv6=" + address.AddressFamily, Assert.Single(s.Harness.Messages));

        s.Harness.Log.Clear();
        // A nil host does not raise: it gives false, no address and exactly one entry of Error
        // severity.
        Assert.Equal([false, null], s.Run("return LuaFramework.Util.ParseIpFromHost(nil)"));
        Assert.Equal(LogSeverity.Error, Assert.Single(s.Harness.Log).Severity);

        // Starts at a value other than the expected one, so the last assertion fails if the ref
        // argument is not written.
        IPAddress? fromHost = IPAddress.None;
        Assert.True(U.ParseIpFromHost("127.0.0.1", ref fromHost));
        Assert.Equal(IPAddress.Loopback, fromHost);
    }

    [Fact]
    public void ReachabilityAndDeviceAddresses()
    {
        using var s = new ScriptedHost();
        var device = s.Harness.Runtime.Device;
        // Each row holds the reachability, then the expected NetAvailable and IsWifi. Carrier
        // counts as available but not as wifi; only LocalNetwork makes both true.
        var rows = new[] { (NetworkReachability.None, false, false), (NetworkReachability.Carrier, true, false), (NetworkReachability.LocalNetwork, true, true) };
        foreach (var (reach, available, wifi) in rows)
        {
            // The same host serves all rows, so the properties must follow the device at each
            // read; a value kept from the first row would fail the second.
            device.Reachability = reach;
            Assert.Equal([available, wifi], s.Run("return LuaFramework.Util.NetAvailable, LuaFramework.Util.IsWifi"));
        }

        s.Harness.Log.Clear();
        var r = s.Run("return LuaFramework.Util.GetMacAddress(), LuaFramework.Util.GetIPAddress()");
        var mac = (string)r[0]!;
        // The pattern allows upper-case hex digits without separators, and also an empty string,
        // because the result depends on the machine's adapters.
        Assert.Matches("^[0-9A-F]*$", mac);
        Assert.NotEmpty(s.Harness.Log);
        Assert.All(s.Harness.Log, e => Assert.Equal(LogSeverity.Plain, e.Severity));
        // An empty string is accepted for the same reason; anything else must parse as an address.
        Assert.True((string)r[1]! == "" || IPAddress.TryParse((string)r[1]!, out _));
    }
}
