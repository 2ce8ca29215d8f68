/*
 * Checks how answers and events travel from the network to a script. The first test sends five
 * requests through the Lua side, lets the server hold them all and then has it answer out of
 * order, so each callback must be matched to its own request. The second starts clients from C#
 * with its own trigger, steps frames by hand and records for each event which thread it came on
 * and whether a frame was being stepped. Both rest on the harness, which is disposed with the
 * test.
 */
using System.Text;
using Host.Tests.Infrastructure;
using IO;
using ioframework;
using Scripting;

namespace Host.Tests.Netbridge;

/// <summary>What a script sees of its answers and events whatever order and thread the network gives them in.</summary>
public sealed class DeliveryTests : IDisposable
{
    readonly NetHarness _net = new();

    public void Dispose() => _net.Dispose();

    [Fact]
    public void EachCallbackGetsTheAnswerToItsOwnRequestWhateverOrderThePeerAnswersIn()
    {
        using var server = new HoldingServer();
        _net.Do($"Net.start('hall', '{server.Address}')");
        _net.Until("#Net.events == 1");
        _net.Do("""
            got = {}
            for _, label in ipairs({ 'a', 'b', 'c', 'd', 'e' }) do
                IO.Launcher.Request('hall', label, function(err, payload) got[#got + 1] = label .. '=' .. err .. ':' .. payload end)
            end
            """);
        // The server has to hold all five before it answers; otherwise an early answer would leave
        // less to reorder.
        _net.Until(() => server.Held == 5);

        // Each answer carries a code and a payload of its own request: 'c' gets 103 and "C".
        server.AnswerInOrder([3, 0, 4, 2, 1], data => new Result((ushort)(100 + data[0] - 'a'), Encoding.ASCII.GetBytes(((char)(data[0] - 32)).ToString())));
        _net.Until("#got == 5");

        // Indexes 3, 0, 4, 2, 1 pick d, a, e, c, b from the held requests. The callbacks append in
        // the order they run, so this text proves both the pairing and the order of delivery: 'd'
        // is 100 + 3 and, 32 lower in ASCII, "D".
        Assert.Equal("d=103:D,a=100:A,e=104:E,c=102:C,b=101:B", _net.Do("return table.concat(got, ',')")[0]);
    }

    [Fact]
    public void EveryNetworkEventReachesTheScriptOnTheMainThreadAtADrain()
    {
        var server = _net.Server();
        server.Opened += session => session.Push("hello"u8.ToArray());
        int main = Environment.CurrentManagedThreadId;
        var heard = new List<(string Event, bool OnMain, bool InDrain)>();
        bool draining = false;
        void Trigger(string name, string arg, LuaBytes payload)
        {
            // The trigger may be called on a wrong thread, which is just what the test looks for,
            // so the list is locked and the thread and flag are noted at the moment of the call.
            lock (heard)
                heard.Add((name + "|" + arg, Environment.CurrentManagedThreadId == main, Volatile.Read(ref draining)));
        }
        // Steps frames, noting when a step runs, until the condition holds.
        void Until(Func<bool> condition)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (true)
            {
                // The condition runs under the lock, and Count takes the same lock again inside
                // it; a monitor lets its owner re-enter.
                lock (heard)
                    if (condition())
                        return;
                Assert.True(DateTime.UtcNow < deadline, "the events did not arrive within 20 s");
                // The flag is up only around Step, so an event that comes during the sleep or
                // between frames is recorded as outside a drain.
                Volatile.Write(ref draining, true);
                _net.Host.Runner.Step();
                Volatile.Write(ref draining, false);
                Thread.Sleep(1);
            }
        }
        int Count(string prefix)
        {
            lock (heard)
                return heard.Count(h => h.Event.StartsWith(prefix, StringComparison.Ordinal));
        }
        void Start(string tag, string connection) => KavrenFrame_Launcher.Start(tag, new KavrenFrame_LauncherArgs
        {
            ConnectionStr = connection,
            AutoReconnectEnabled = false,
        }, Trigger);

        Start("hall", NetHarness.Address(server));
        Start("nowhere", $"127.0.0.1:{ClosedPort()}");
        Until(() => Count("OnOpen") == 1 && Count("OnPush") == 1 && Count("OnError") == 1);
        // Reconnecting is off for these clients, so the drop gives one OnClose and no new OnOpen
        // that would upset the counts below.
        server.DropAll();
        Until(() => Count("OnClose") == 1);

        Start("again", NetHarness.Address(server));
        Until(() => Count("OnOpen") == 2 && Count("OnPush") == 2);
        KavrenFrame_Launcher.Stop("again");
        Until(() => Count("OnClose") == 2);

        lock (heard)
        {
            Assert.Equal(["OnClose|ClosedByRemotePeer", "OnClose|Stop"], heard.Where(h => h.Event.StartsWith("OnClose", StringComparison.Ordinal)).Select(h => h.Event));
            Assert.All(heard, h => Assert.True(h.OnMain && h.InDrain, h.Event + " reached the script off the main thread's drain"));
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The socket does not listen and is
    /// closed on return, so a connection to that port is refused.
    /// </summary>
    static int ClosedPort()
    {
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
