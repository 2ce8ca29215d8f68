/*
 * Drives a Lua load of 300 requests through a proxy and checks that each one is answered exactly
 * once whatever happens to the connection. The Lua part keeps the window full from its own
 * callbacks, while the C# loop polls its counters and injects a fault at set points. When the last
 * request is out the script stops the client itself, and the test then watches that nothing
 * reconnects. All results are read back from the global Lua table Load.
 */
using System.Diagnostics;
using Host.Tests.Infrastructure;
using NetConditions;

namespace Host.Tests.Netbridge;

/// <summary>
/// A script keeping a constant number of requests in flight through the launcher, while a proxy
/// between the client and the server delays, cuts, stalls, corrupts or trickles the stream.
/// </summary>
public sealed class FaultyNetworkTests : IDisposable
{
    const int InFlight = 16;
    /// <summary>
    /// Must stay well above 2 * InFlight, because faults are injected only while fewer than Total -
    /// 2 * InFlight answers are in.
    /// </summary>
    const int Total = 300;

    /// <summary>
    /// Each request carries its number after a first byte of 1, and a good answer must bring that
    /// number back. Every answer calls fill, so one finished request makes room for the next. The
    /// stopped flag is set before Stop is called, so the answers that Stop causes neither send more
    /// nor stop again. The short delays, 20 ms to reconnect and 200 ms between keep-alives, let
    /// many failures fit in one run.
    /// </summary>
    const string Load = """
        Load = { answered = {}, codes = {}, issued = 0, done = 0, twice = 0, wrong = 0, opens = 0, open = false }
        function Load.send()
            Load.issued = Load.issued + 1
            local id = Load.issued
            IO.Launcher.Request(Load.tag, '\1' .. id, function(err, payload)
                if Load.answered[id] then Load.twice = Load.twice + 1 end
                Load.answered[id] = true
                Load.done = Load.done + 1
                Load.codes[err] = (Load.codes[err] or 0) + 1
                if err == 0 and payload ~= tostring(id) then Load.wrong = Load.wrong + 1 end
                Load.fill()
            end)
        end
        -- Tops the window up; once the last request is out, stops the client with a full window in flight.
        function Load.fill()
            while Load.open and not Load.stopped and Load.issued - Load.done < Load.inFlight and Load.issued < Load.total do
                Load.send()
            end
            if Load.issued == Load.total and not Load.stopped then
                Load.stopped = true
                IO.Launcher.Stop(Load.tag)
            end
        end
        function Load.event(name)
            if name == 'OnOpen' then
                Load.open = true
                Load.opens = Load.opens + 1
                Load.fill()
            elseif name == 'OnClose' then
                Load.open = false
            end
        end
        function Load.start(tag, connection, inFlight, total)
            Load.tag, Load.inFlight, Load.total = tag, inFlight, total
            local args = IO.LauncherArgs.New()
            args.ConnectionStr = connection
            args.ReconnectDelay = 20
            args.KeepAliveInterval = 200
            args.KeepAliveCountDeadLine = 2
            IO.Launcher.Start(tag, args, Load.event)
        end
        function Load.missing()
            local n = 0
            for id = 1, Load.issued do if not Load.answered[id] then n = n + 1 end end
            return n
        end
        """;

    readonly NetHarness _net = new();

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Lua numbers arrive as doubles, so a plain cast to int would fail; ChangeType converts them.
    /// </summary>
    T Get<T>(string expression) => (T)Convert.ChangeType(_net.Do("return " + expression)[0]!, typeof(T));

    [Theory]
    [InlineData("delay")]
    [InlineData("oneByte")]
    [InlineData("cut")]
    [InlineData("garbage")]
    [InlineData("stall")]
    public void EveryRequestIsAnsweredOnceAndTheClientReconnectsOnlyWhileRunning(string fault)
    {
        var server = _net.Server();
        using var proxy = new FaultProxy(server.Port, seed: 7);
        if (fault == "delay")
            proxy.LatencyMs = 3;
        if (fault == "oneByte")
            proxy.OneByteWrites = Direction.Both;
        _net.Do(Load);
        _net.Do($"Load.start('load', '127.0.0.1:{proxy.Port}', {InFlight}, {Total})");

        int nextFault = 60;
        bool stalled = false;
        _net.Until(() =>
        {
            int done = Get<int>("Load.done");
            // The stall is lifted only after the script has seen OnClose, so the client must
            // notice the silence by itself.
            if (stalled && !Get<bool>("Load.open"))
            {
                proxy.Resume(Direction.Both);
                stalled = false;
            }
            // The thresholds are 60, 120, 180 and 240; the next, 300, is beyond the limit of 300 -
            // 32 = 268. That leaves the end of the run undisturbed. Each poll injects one fault at
            // most, even if the count has jumped.
            if (done >= nextFault && done < Total - 2 * InFlight)
            {
                nextFault += 60;
                switch (fault)
                {
                    case "cut": proxy.CutAll(); break;
                    case "garbage": proxy.InjectGarbage(Direction.ToClient, 32); break;
                    // While a stall is still on, a threshold that is reached passes without a new
                    // fault.
                    case "stall" when !stalled:
                        proxy.Stall(Direction.Both);
                        stalled = true;
                        break;
                }
            }
            return Get<bool>("Load.stopped == true and Load.done == Load.issued");
        }, 60);

        var accepted = proxy.Accepted;
        var window = Stopwatch.StartNew();
        // 300 ms is many times the reconnect delay of 20 ms, so a client that went on reconnecting
        // after Stop would raise the proxy's count of accepted connections.
        _net.Until(() => window.ElapsedMilliseconds > 300);

        Assert.Equal(0, Get<int>("Load.twice"));
        Assert.Equal(0, Get<int>("Load.missing()"));
        Assert.Equal(accepted, proxy.Accepted);
        if (fault is "delay" or "oneByte")
        {
            Assert.Equal(1, Get<int>("Load.opens"));
            Assert.Equal(0, Get<int>("Load.wrong"));
            // Up to 16 requests are in flight when the script stops the client, and those may end
            // with an error code; the other 284 or more must succeed.
            Assert.InRange(Get<int>("Load.codes[0]"), Total - InFlight, Total);
        }
        else
        {
            Assert.True(Get<int>("Load.opens") >= 2, $"{fault}: the client did not reconnect");
        }
    }
}
