using System.Text.RegularExpressions;
using EndToEnd.Infrastructure;

namespace EndToEnd;

/// <summary>
/// The demo hall on a bad network (--net-profile): a round of DUMA under 3g, and under flaky with its
/// first cut after the round; the banner shows at the loss and the re-login brings back the balance the
/// server holds, which is the one the round settled at. A profile that does not parse is a bad command line.
/// </summary>
public sealed class NetConditionsTests(PackedDemo demo) : IClassFixture<PackedDemo>, IDisposable
{
    // With this seed the first round dealt (bet 50, then stand) is a win paying 100.
    const int ServerSeed = 7;
    // With this seed the flaky network's first cut comes 39.9 s after the start, well after the round.
    const int FlakySeed = 12;
    static readonly string[] Round =
    [
        "--click", "640,440@log:net: open", "--click", "200,240@log:lobby: shown for", "--click", "260,655@log:duma: table shown",
        "--click", "640,655@log:duma: your turn",
        "--click", "1110,655@log:duma: settled+10",
    ];
    readonly TempDir _root = new();

    public void Dispose() => _root.Dispose();

    [Theory]
    [InlineData("3g", null)]
    [InlineData("flaky", FlakySeed)]
    public void ARoundCompletesAndTheBalanceAfterTheLossIsTheServers(string profile, int? seed)
    {
        using var server = new DemoServerProcess(ServerSeed);
        string[] net = seed is { } s ? ["--net-profile", profile, "--net-seed", s.ToString()] : ["--net-profile", profile];
        using var app = RunningApp.Start(server.Environment, ["--headless", "--package", demo.Package, "--root", _root.Path, .. net, .. Round]);
        app.WaitFor($"[Log]network conditions: {profile} (");
        app.WaitFor("[Log]lobby: back with 1050", seconds: 120);
        Assert.Contains("[Log]duma: settled WIN payout 100 balance 1050", app.Output);

        var from = app.Output.Length;
        // Under 3g the server drops the connection; under flaky the network cuts it by itself.
        if (seed is null)
            server.DropAll();
        app.WaitFor("[Log]lobby: connection lost", from, seconds: 90);
        app.WaitFor("[Log]lobby: connection back", from, seconds: 60);
        app.WaitFor("[Log]login: resumed ", from, seconds: 60);
        var resumed = Regex.Match(app.Output[from..], @"\[Log\]login: resumed \S+ balance (\d+)");
        Assert.Equal("1050", resumed.Groups[1].Value);
    }

    [Fact]
    public void AProfileThatDoesNotParseIsABadCommandLine()
    {
        var run = AppRun.Run(_root.Path, ["--headless", "--package", demo.Package, "--root", _root.Path, "--net-profile", "latency=120ms,bandwidth=fast"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--net-profile: \"fast\" does not start with a number", run.Output);
    }
}
