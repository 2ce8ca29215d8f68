/*
 * Tests the launcher's everyday use from Lua: default arguments, address parsing, requests,
 * pushes, pings, reconnects and unknown tags. Each test runs a chunk that starts clients and makes
 * calls, waits until the script's lists of events, answers and lags have the expected length, and
 * compares them as joined text. The first byte of a request picks the server's route and the rest
 * is its body. Tests of failed calls also look at the logged errors, since such calls reach no
 * callback.
 */
using System.Net;
using DemoServer;
using Host.Tests.Infrastructure;
using ioframework;

namespace Host.Tests.Netbridge;

/// <summary>
/// The expected texts join entries with commas: an event reads name|argument|payload, and an answer
/// reads code|payload.
/// </summary>
public sealed class LauncherTests : IDisposable
{
    readonly NetHarness _net = new();

    public void Dispose() => _net.Dispose();

    // A server whose route echoes each body and notes it, and the client 'hall' connected to it.
    List<string> StartWithEchoRoute(byte route)
    {
        // The route notes a body before it returns the answer, so a test that has waited for its
        // answers finds the bodies in the list. The handler adds without a lock, so read the list
        // only after that wait. The method returns once the client's OnOpen is in, which makes it
        // the first event of each test that uses it.
        var server = _net.Server();
        var arrived = new List<string>();
        server.Routes.Map(route, (_, body) =>
        {
            arrived.Add(System.Text.Encoding.UTF8.GetString(body));
            return new Result(0, body.ToArray());
        });
        _net.Do($"Net.start('hall', '{NetHarness.Address(server)}')");
        _net.Until("#Net.events == 1");
        return arrived;
    }

    [Fact]
    public void ArgsStartWithTheirDefaults()
    {
        var r = _net.Do("""
            local a = IO.LauncherArgs.New()
            return a.ConnectionStr, a.ReconnectDelay, a.KeepAliveInterval, a.KeepAliveCountDeadLine, a.AutoReconnectEnabled
            """);
        // Numbers come back from Lua as doubles, hence 1000.0 and not 1000.
        Assert.Equal(new object?[] { "127.0.0.1:5001", 1000.0, 10000.0, 5.0, true }, r);
    }

    /// <summary>
    /// The error names the part that was rejected. After a trailing colon the address itself is
    /// reported as the port, and a number alone, with or without a colon before it, is reported
    /// whole as an invalid host.
    /// </summary>
    [Theory]
    [InlineData("host:abc", "Invalid port : abc")]
    [InlineData("127.0.0.1:", "Invalid port : 127.0.0.1")]
    [InlineData("", "Invalid port : ")]
    [InlineData(":::", "Invalid port : :::")]
    [InlineData("5001", "Invalid host : 5001")]
    [InlineData(":5001", "Invalid host : :5001")]
    public void BadConnectionStringsAreLoggedAndStartNothing(string connection, string error)
    {
        _net.Do($"Net.start('bad', '{connection}')");
        _net.Do("Net.request('bad', 'x')");
        _net.Host.Runner.Steps(20);

        Assert.Contains(_net.Errors, m => m.EndsWith("\t[Error]" + error));
        // The failed start leaves no client under its tag, so the request is logged as unknown and
        // its callback does not run.
        Assert.Contains(_net.Errors, m => m.EndsWith("\t[Error]No TcpClient Tag bad"));
        Assert.Equal("", _net.Answers);
    }

    [Fact]
    public void RequestsReachTheServerInCallOrderAndAnswersComeBackInOrder()
    {
        var arrived = StartWithEchoRoute(40);
        // Lua reads '\40first' as the single byte 40 followed by "first". The list mixes an empty
        // request, two for the echo route, a sum of 40 and 2 packed as little-endian integers, and
        // one whose only byte is 9. The last two share one ready-made delegate in place of a Lua
        // function.
        _net.Do("""
            Net.request('hall', '')
            Net.request('hall', '\40first')
            Net.request('hall', '\40second')
            Net.request('hall', '\2' .. struct.pack('<i4i4', 40, 2))
            Net.request('hall', '\9')
            local made = System.Action_ushort_LuaBytes(function(err, payload) Net.answers[#Net.answers + 1] = 'made ' .. payload end)
            IO.Launcher.Request('hall', '\1one', made)
            IO.Launcher.Request('hall', '\1two', made)
            """);
        // Five answers from Net.request and two from the delegate.
        _net.Until("#Net.answers == 7");
        var wrong = _net.Do("return pcall(IO.Launcher.Request, 'hall', '\\1x', 42)");

        Assert.Equal("OnOpen|0|", _net.Events);
        Assert.Equal(["first", "second"], arrived);
        // The sum, 42, comes back as four little-endian bytes, of which the first is the character
        // '*'. The empty request and the one with byte 9 get error codes and no payload, yet keep
        // their place in the order.
        Assert.Equal("4|,0|first,0|second,0|*\0\0\0,6|,made one,made two", _net.Answers);
        Assert.Equal(false, wrong[0]);
        Assert.Contains("Request takes a function(err, data) as its callback", (string)wrong[1]!);
    }

    [Fact]
    public void EachCallbackGetsTheAnswerAsFarAsItCanSeeItAndResentPayloadsGoOutWhole()
    {
        // Byte 41 is the character ')', which is why the echoed push below reads ")aaaa": a push
        // returns whole, while the route sees only what follows the first byte.
        var arrived = StartWithEchoRoute(41);
        // select('#', ...) counts the arguments that a callback really received, even empty ones.
        // The same string is sent three times and then pushed, so a call that altered or used up
        // its payload would show in the later ones.
        _net.Do("""
            local same, other = '\41aaaa', '\41bbbb'
            local function seen(...) Net.answers[#Net.answers + 1] = select('#', ...) .. ':' .. table.concat({ ... }, '/') end
            IO.Launcher.Request('hall', same, function(err) seen(err) end)
            IO.Launcher.Request('hall', same, function(err, data) seen(err, data) end)
            IO.Launcher.Request('hall', other, function(...) seen(...) end)
            IO.Launcher.Request('hall', same, function(err, ...) seen(err, ...) end)
            IO.Launcher.Push('hall', same)
            """);
        _net.Until("#Net.answers == 4 and #Net.events == 2");

        // The callback with one parameter sees one value; those with two parameters or with '...'
        // see both the code and the data.
        Assert.Equal("1:0,2:0/aaaa,2:0/bbbb,2:0/aaaa", _net.Answers);
        Assert.Equal("OnOpen|0|,OnPush|0|)aaaa", _net.Events);
        Assert.Equal(["aaaa", "aaaa", "bbbb", "aaaa"], arrived);
    }

    [Fact]
    public void WithoutASessionRequestAndLagAnswerAtTheNextDrainAndPushDoesNothing()
    {
        // The reconnect delay of 60 s keeps a second attempt, and with it a second OnError, out of
        // the test.
        _net.Do($"Net.start('idle', '127.0.0.1:{ClosedPort()}', {{ ReconnectDelay = 60000 }})");
        _net.Do("IO.Launcher.Push('idle', 'lost') Net.request('idle', 'x') Net.lag('idle')");
        // The refusal comes from the client's start thread, in its own time: the answers need not wait for it.
        _net.Until("#Net.answers == 1 and #Net.lags == 1 and #Net.events == 1");

        // Code 8 with no payload is what a request gets when there is no session to carry it; the
        // matching lag is int.MaxValue.
        Assert.Equal("8|", _net.Answers);
        Assert.Equal("2147483647", _net.List("lags"));
        Assert.Equal("OnError|Connection failed, detail ConnectionRefused|", _net.Events);
    }

    [Fact]
    public void UnknownTagsAndStoppedTagsAreLoggedAndCallNoCallback()
    {
        var server = _net.Server();
        _net.Do($"Net.start('hall', '{NetHarness.Address(server)}')");
        _net.Until("#Net.events == 1");
        // The request comes right after Stop in the same chunk, so the tag must be gone as soon as
        // Stop returns, before the OnClose has been delivered.
        _net.Do("""
            IO.Launcher.Stop('hall')
            Net.request('hall', '\1x')
            Net.lag('nope')
            IO.Launcher.Push('nope', 'x')
            IO.Launcher.Sub('nope', 'news')
            IO.Launcher.Reconnect('nope')
            IO.Launcher.Stop('nope')
            """);
        _net.Until("#Net.events == 2");
        _net.Host.Runner.Steps(20);

        Assert.Equal("OnOpen|0|,OnClose|Stop|", _net.Events);
        Assert.Equal("", _net.Answers + _net.List("lags"));
        Assert.Single(_net.Errors, m => m.EndsWith("\t[Error]No TcpClient Tag hall"));
        // Lag, Push, Sub, Reconnect and Stop log one line each for 'nope'.
        Assert.Equal(5, _net.Errors.Count(m => m.EndsWith("\t[Error]No TcpClient Tag nope")));
    }

    [Fact]
    public void PushesArriveInOrderAndADroppedConnectionComesBackByItself()
    {
        var server = _net.Server();
        // Runs for each new session, so the three pushes come again after the reconnect.
        server.Opened += session =>
        {
            foreach (var text in new[] { "p1", "p2", "p3" })
                session.Push(System.Text.Encoding.UTF8.GetBytes(text));
        };
        _net.Do($"Net.start('hall', '{NetHarness.Address(server)}')");
        // The counts add up as follows: OnOpen and three pushes make 4; the OnClose, the new
        // OnOpen and three more pushes make 9; the echo makes 10 and the final OnClose 11.
        _net.Until("#Net.events == 4");
        server.DropAll();
        _net.Until("#Net.events == 9");
        _net.Do("IO.Launcher.Push('hall', 'echo') Net.lag('hall')");
        _net.Until("#Net.events == 10 and #Net.lags == 1");
        _net.Do("IO.Launcher.Stop('hall')");
        _net.Until("#Net.events == 11");

        Assert.Equal("OnOpen|0|,OnPush|0|p1,OnPush|0|p2,OnPush|0|p3,OnClose|ClosedByRemotePeer|,"
            + "OnOpen|0|,OnPush|0|p1,OnPush|0|p2,OnPush|0|p3,OnPush|0|echo,OnClose|Stop|", _net.Events);
        // A real round trip lies far below int.MaxValue, the value given when there is no session.
        Assert.InRange((double)_net.Do("return Net.lags[1]")[0]!, 0, 60_000);
    }

    [Fact]
    public void ClientsConnectToAnIpv6LiteralBeforeTheLastColon()
    {
        var server = _net.Server(IPAddress.IPv6Loopback);
        // The port is what follows the last colon: '::1:5000' would mean address ::1 and port
        // 5000. The form in brackets must reach the same server.
        _net.Do($"Net.start('v6', '::1:{server.Port}') Net.start('bracketed', '[::1]:{server.Port}')");
        _net.Until("#Net.events == 2");
        _net.Do("Net.request('v6', '\\1six') Net.request('bracketed', '\\1brackets')");
        _net.Until("#Net.answers == 2");

        Assert.Equal("OnOpen|0|,OnOpen|0|", _net.Events);
        // The two clients have separate connections and may be answered in either order, so the
        // answers are sorted first.
        Assert.Equal(["0|brackets", "0|six"], _net.Answers.Split(',').Order());
        Assert.Equal([true, false], _net.Do("return IO.Launcher.IsIpv6Network('::1'), IO.Launcher.IsIpv6Network('127.0.0.1')"));
    }

    /// <summary>
    /// Gives a loopback port on which nothing listens: the system assigns it to the bound socket,
    /// and disposing the socket frees it before the caller connects.
    /// </summary>
    static int ClosedPort()
    {
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
