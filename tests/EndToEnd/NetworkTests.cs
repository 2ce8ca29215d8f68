/*
 * Runs a headless App against a GameServer hosted in the test process and reads from the App's log
 * that it connected, got an answer and received a push. The server takes a free port, which
 * reaches the App through an environment variable.
 */
using System.Net;
using DemoServer;
using EndToEnd.Infrastructure;
using ioframework;

namespace EndToEnd;

public sealed class NetworkTests(PackedDemo demo) : IClassFixture<PackedDemo>, IDisposable
{
    /// <summary>
    /// The first use of Value starts the loop thread, and later uses get the same one. As a
    /// background thread it does not keep the test process alive.
    /// </summary>
    static readonly Lazy<Thread> Loop = new(() =>
    {
        var thread = new Thread(ioframework.Loop.Ins.Run) { IsBackground = true, Name = "network loop" };
        thread.Start();
        return thread;
    });

    readonly TempDir _root = new();

    public void Dispose() => _root.Dispose();

    [Fact]
    public void TheLobbyTalksToTheServerNamedInItsEnvironmentAndTheAppStillEnds()
    {
        _ = Loop.Value;
        using var server = new GameServer(IPAddress.Loopback, 0);
        server.Start();
        server.StartPushes(100);
        var address = $"127.0.0.1:{server.Port}";

        var run = AppRun.Run(_root.Path, new Dictionary<string, string> { ["HALL_SERVER"] = address },
            "--headless", "--frames", "150", "--package", demo.Package, "--root", _root.Path);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains($"\t[Log]Network online {address}\r\n", run.Log);
        Assert.Contains("\t[Log]Network answer 0 你好 hello\r\n", run.Log);
        Assert.Contains("\t[Log]Network push tick ", run.Log);
    }
}
