/*
 * Records a live round of the game, then replays the file after the server is gone and compares
 * pictures and script output. The replays must equal each other and must also contain the result
 * line of the live run. A second test builds a small valid recording, spoils it in one way per
 * case, and expects the App to refuse it with a matching reason and its own exit code.
 */
using EndToEnd.Infrastructure;
using LuaFramework;

namespace EndToEnd;

/// <summary>--replay: a recorded round of DUMA played back without a server, twice, to the same picture and the same log; and recordings refused before anything starts.</summary>
public sealed class ReplayTests(PackedDemo demo) : IClassFixture<PackedDemo>, IDisposable
{
    readonly TempDir _root = new();

    public void Dispose() => _root.Dispose();

    [Fact]
    public void ARecordedRoundReplaysWithoutAServerToTheSameScreenshotAndLog()
    {
        var file = _root.File("round.rec");
        string recordedLog;
        using (var server = new DemoServerProcess(7))
        {
            var run = AppRun.Run(_root.File("live"), server.Environment, ["--headless", "--package", demo.Package, "--root", _root.File("live"), "--record", file,
                "--click", "640,440@log:net: open", "--click", "200,240@log:lobby: shown for", "--click", "260,655@log:duma: table shown",
                "--click", "640,655@log:duma: your turn", "--frames", "log:duma: settled+10"]);
            Assert.True(run.ExitCode == 0, run.Output);
            recordedLog = run.Log;
        }
        // The replays are given the recorded frame count as their limit, so they stop where the
        // recording does.
        var frames = SessionRecording.ReadFile(file).Frames.Count;

        (byte[] Shot, string[] Lines) Replay(string name)
        {
            // A root for each replay keeps the second from starting on data the first left behind.
            var root = _root.File(name);
            var shot = _root.File(name + ".png");
            // No server environment is passed here, and the server has been disposed by the time
            // this runs.
            var run = AppRun.Run(root, ["--package", demo.Package, "--root", root, "--replay", file, "--replay-mismatch", "stop", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot]);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain("[Error]", run.Log);
            return (File.ReadAllBytes(shot), ScriptLines(run.Log));
        }

        var first = Replay("first");
        var second = Replay("second");
        Assert.Equal(first.Shot, second.Shot);
        Assert.Equal(first.Lines, second.Lines);
        // The round the server dealt, played again from the recording alone.
        var settled = ScriptLines(recordedLog).Single(l => l.StartsWith("duma: settled", StringComparison.Ordinal));
        // Two replays that went wrong in the same way would still equal each other; this ties them
        // to the live result. Single also fails if the live run settled twice.
        Assert.Contains(settled, first.Lines);
    }

    /// <summary>
    /// Keeps the script lines and cuts through the five characters of the tag, so a prefix that
    /// differs between runs does not count: "x[Log]duma: settled" becomes "duma: settled". Error
    /// lines are dropped here, which is why Replay checks for them itself.
    /// </summary>
    static string[] ScriptLines(string log) =>
        [.. log.Split("\r\n").Where(l => l.Contains("[Log]", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("[Log]", StringComparison.Ordinal) + 5)..])];

    /// <summary>
    /// The first value names the file and picks the damage, the second must appear in the output.
    /// "missing" and "too large" have no case in the switch: one writes no file, the other grows it
    /// afterwards.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "missing", "Could not find file" },
        { "not a recording", "is not a session recording" },
        { "another version", "is a recording of version 9; this host reads version 1" },
        { "damaged", "block 1 is damaged (its checksum does not match)" },
        { "cut in its start", "the recording has no start record" },
        { "too large", "more than a recording may be" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ARecordingThatCannotBeReplayedIsRefusedWithItsReason(string kind, string reason)
    {
        var file = _root.File(kind + ".rec");
        if (kind != "missing")
        {
            // The base is a whole recording of one frame. The recorder is disposed before the
            // bytes are read, so the file is complete when it is spoiled.
            using (var recorder = new SessionRecorder(file, new SessionRecord(RecordKind.Start) { Text = "none" }, _ => { }))
                recorder.EndFrame(1, 0.033f, 0.033f);
            var bytes = File.ReadAllBytes(file);
            switch (kind)
            {
                case "not a recording":
                    bytes[0] = (byte)'X';
                    break;
                case "another version":
                    // The version is read from this byte, hence the 9 in the expected message.
                    bytes[8] = 9;
                    break;
                case "damaged":
                    // Flipping all the bits changes the byte whatever it held, and the length
                    // stays the same, so the checksum fails and not the size.
                    bytes[^1] ^= 0xFF;
                    break;
                case "cut in its start":
                    // Fourteen bytes still include the version at index 8 but no whole start
                    // record.
                    bytes = bytes[..14];
                    break;
            }
            File.WriteAllBytes(file, bytes);
            // A sparse file: the size is what is refused, before a byte of it is read.
            if (kind == "too large")
                using (var stream = File.OpenWrite(file))
                    stream.SetLength(SessionRecording.MaxFile + 1);
        }
        var run = AppRun.Run(_root.Path, ["--headless", "--package", demo.Package, "--root", _root.Path, "--replay", file, "--frames", "5"]);
        Assert.Equal(8, run.ExitCode);
        Assert.Contains("--replay: ", run.Output);
        Assert.Contains(reason, run.Output);
        Assert.Empty(run.Log);
    }
}
