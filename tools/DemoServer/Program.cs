/*
 * Runs the demo game server and its update endpoint on loopback until told to quit. The arguments
 * are read first, then the network loop gets its own thread, the game port is opened, the hall is
 * attached and its ticker started, and last the HTTP endpoint comes up. The main thread then waits
 * on one event, which Ctrl+C or the end of standard input sets. A bad argument, a missing update
 * folder or a port that cannot listen ends the run with status 2.
 */
using System.Net;
using DemoServer;
using DemoServer.Hall;
using ioframework;

const string usage = """
    usage: DemoServer [PORT] [--port PORT] [--seed N] [--http-port PORT] [--update DIR] [--https] [--jackpot-period MS] [--help]
      --port PORT       the game port on 127.0.0.1 (default 5001; 0 takes a free one)
      --seed N          seeds the DUMA shuffles and the jackpot, so a game can be played again (default: random)
      --http-port PORT  the update endpoint's port on 127.0.0.1 (default 5080; 0 takes a free one)
      --update DIR      the folder served at /update/PATH: a release (Packer release) or any files (default: none, every name is 404)
      --https           serve the update endpoint over HTTPS on a self-signed certificate for 127.0.0.1
      --jackpot-period MS  how often the jackpot moves (default 1000)
      --help            this text
    The server runs until its standard input ends or Ctrl+C. A line "drop" on standard input closes
    every connection (the clients see the connection lost and reconnect); a line "say TEXT" puts TEXT
    in the chat room as the line of "DemoServer".
    """;

int port = 5001, httpPort = 5080;
int? seed = null;
uint jackpotPeriod = 1000;
string? update = null;
var https = false;
for (int i = 0; i < args.Length; i++)
{
    // Takes the next argument by moving i onto it, so the loop does not read it again as an
    // option. "--port abc" therefore reports "bad argument: abc", while a trailing "--port" gets
    // null, fails to parse and is itself the one reported.
    string? Value() => i + 1 < args.Length ? args[++i] : null;
    bool ok = args[i] switch
    {
        "--help" or "-h" => Help(),
        "--port" => TryPort(Value(), out port),
        "--http-port" => TryPort(Value(), out httpPort),
        "--seed" => int.TryParse(Value(), out var s) && (seed = s) is not null,
        "--update" => (update = Value()) is not null,
        "--https" => https = true,
        "--jackpot-period" => uint.TryParse(Value(), out jackpotPeriod) && jackpotPeriod > 0,
        var a when i == 0 && !a.StartsWith('-') => TryPort(a, out port),
        _ => false,
    };
    if (!ok)
    {
        Console.Error.WriteLine("bad argument: " + args[i]);
        Console.Error.WriteLine(usage);
        return 2;
    }
}
if (update is not null && !Directory.Exists(update))
{
    Console.Error.WriteLine("no update package at " + update);
    return 2;
}

// A background thread does not keep the process alive once the main thread returns.
var loop = new Thread(Loop.Ins.Run) { IsBackground = true, Name = "network loop" };
loop.Start();

// Declared outside the try so that the using declaration below can own it for the rest of the run.
GameServer taken;
try
{
    taken = new GameServer(IPAddress.Loopback, port);
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine("the game port cannot listen: " + e.Message);
    return 2;
}
using var server = taken;
var hall = new HallService(server, seed ?? Random.Shared.Next());
server.Start();
hall.StartTicker(jackpotPeriod);
Console.WriteLine("Listening on {0}", server.LocalEndPoint);
UpdateEndpoint endpoint;
try
{
    endpoint = await UpdateEndpoint.StartAsync(update, IPAddress.Loopback, httpPort, https);
}
catch (IOException e)
{
    // A busy port is the user's to choose again, not a crash.
    Console.Error.WriteLine("the update endpoint cannot listen: " + e.Message);
    return 2;
}
await using var running = endpoint;
Console.WriteLine("Updates on {0}/update/", endpoint.Address);

// Runs until standard input ends or Ctrl+C, so a parent process that goes away takes the server with it;
// "drop" on standard input lets a test or a user cut every connection from the server's side.
using var quit = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime ends the process at once, and the disposals after quit.Wait() never
    // run.
    e.Cancel = true;
    quit.Set();
};
_ = Task.Run(() =>
{
    while (Console.In.ReadLine() is { } line)
    {
        if (line.Trim() == "drop")
        {
            server.DropAll();
            Console.WriteLine("Dropped every connection");
        }
        else if (line.StartsWith("say ", StringComparison.Ordinal))
        {
            var text = line[4..].Trim();
            // Handed to the loop rather than called here, because this code runs on a thread-pool
            // thread.
            Loop.Ins.Perform(() => hall.Say("DemoServer", text));
        }
    }

    quit.Set();
});
quit.Wait();
hall.StopTicker();
return 0;

static bool Help()
{
    Console.WriteLine(usage);
    // Ends the process with status 0 here; the return only gives the switch its bool.
    Environment.Exit(0);
    return true;
}

static bool TryPort(string? text, out int port) => int.TryParse(text, out port) && port is >= 0 and <= 65535;
