using System.Net;
using DemoServer;
using ioframework;

int port = 5001;
if (args.Length > 0 && (!int.TryParse(args[0], out port) || port < 0 || port > 65535))
{
    Console.Error.WriteLine("Usage: DemoServer [port]   (port 0 to 65535, default 5001)");
    return 2;
}

var loop = new Thread(Loop.Ins.Run) { IsBackground = true, Name = "network loop" };
loop.Start();

using var server = new GameServer(IPAddress.Loopback, port);
server.Start();
server.StartPushes(5000);
Console.WriteLine("Listening on {0}", server.LocalEndPoint);

// Runs until standard input ends or Ctrl+C, so a parent process that goes away takes the server with it.
using var quit = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    quit.Set();
};
_ = Task.Run(() =>
{
    while (Console.In.ReadLine() is not null)
    {
    }

    quit.Set();
});
quit.Wait();
return 0;
