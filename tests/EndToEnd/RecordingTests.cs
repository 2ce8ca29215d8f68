/*
 * Runs the App against a demo server with recording on, then reads the written file back through
 * SessionRecording. One test lets the round finish and checks the frames, clocks and records; the
 * other ends the App early and checks that what reached the file still reads. Both take their
 * clicks from Round, and both keep the recording under a temporary root that belongs to the one
 * test.
 */
using EndToEnd.Infrastructure;
using LuaFramework;

namespace EndToEnd;

/// <summary>--record: a round of DUMA in the demo hall, read back; and a killed run's recording, read up to its last whole frame.</summary>
public sealed class RecordingTests(PackedDemo demo) : IClassFixture<PackedDemo>, IDisposable
{
    static readonly string[] Round =
    [
        "--click", "640,440@log:net: open", "--click", "200,240@log:lobby: shown for", "--click", "260,655@log:duma: table shown",
        "--click", "640,655@log:duma: your turn", "--click", "1110,655@log:duma: settled+10",
    ];
    readonly TempDir _root = new();

    public void Dispose() => _root.Dispose();

    [Fact]
    public void ARecordedRoundHoldsItsMessagesInputAndClockFrameByFrame()
    {
        using var server = new DemoServerProcess(7);
        var file = _root.File("round.rec");
        // The run ends on the lobby's return line, so the last click has to bring the player back
        // from the table.
        var run = AppRun.Run(_root.Path, server.Environment, ["--headless", "--package", demo.Package, "--root", _root.Path, "--record", file, .. Round, "--frames", "log:lobby: back with+3"]);
        Assert.True(run.ExitCode == 0, run.Output);

        var recording = SessionRecording.ReadFile(file);
        Assert.Null(recording.Cut);
        Assert.Equal((1280.0, 720.0), (recording.Start.X, recording.Start.Y));
        Assert.StartsWith("sha256:", recording.Start.Text);
        Assert.Contains(recording.Start.Seeds, s => s.Source == "engine");
        // Every frame the App ran, in order, each with its clock.
        var frames = recording.Frames.Select(f => f[0].Code).ToArray();
        // The first record of a frame carries its number in Code and its clock in Y. If the first
        // number is 5 and there are three frames, 5, 6, 7 is expected; a gap, a repeat or a swap
        // fails.
        Assert.Equal(Enumerable.Range(frames[0], frames.Length), frames);
        Assert.All(recording.Frames, f => Assert.InRange(f[0].Y, 0, 1));
        var records = recording.Frames.SelectMany(f => f).ToList();
        // The hall's connection, its requests and their answers, the pushes, and the clicks.
        Assert.Contains(records, r => r is { Kind: RecordKind.NetIn, Text: "OnOpen", Code: 1 });
        var requests = records.Count(r => r is { Kind: RecordKind.NetOut, Text: "Request" });
        var answers = records.Count(r => r is { Kind: RecordKind.NetIn, Text: "Answer" });
        Assert.True(requests >= 3 && answers == requests, $"{requests} requests, {answers} answers");
        Assert.Contains(records, r => r is { Kind: RecordKind.NetIn, Text: "OnPush" });
        Assert.Contains(records, r => r is { Kind: RecordKind.Input, Text: "button", Down: true, X: 640, Y: 440 });
    }

    [Fact]
    public void AKilledRunLeavesARecordingThatReads()
    {
        using var server = new DemoServerProcess(7);
        var file = _root.File("killed.rec");
        // Round[..2] is one option with its value, so only the first click is sent. Leaving the
        // block disposes the App in mid-session, before the file is read.
        using (var app = RunningApp.Start(server.Environment, ["--headless", "--package", demo.Package, "--root", _root.Path, "--record", file, .. Round[..2]]))
            app.WaitFor("[Log]lobby: jackpot ");
        var recording = SessionRecording.ReadFile(file);
        Assert.True(recording.Frames.Count > 10, $"{recording.Frames.Count} frames");
        Assert.Contains(recording.Frames.SelectMany(f => f), r => r is { Kind: RecordKind.NetIn, Text: "OnOpen" });
    }
}
