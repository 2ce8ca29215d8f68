/*
 * Feeds a session replayer messages by hand and checks what it reports when they part from the
 * recording. Each test builds its own replayer, with an error callback that collects lines in a
 * list, so no host, VM or network takes part. The order of the Sent calls matters, since the
 * replayer compares by position.
 */
using LuaFramework;

namespace Host.Tests.Replay;

/// <summary>A replay holds what the scripts send against the recording: the first difference is logged with both sides, once, and stops the replay only when told to.</summary>
public sealed class SessionReplayerTests
{
    /// <summary>
    /// The count runs on across frames: the Push in the second frame is message 2.
    /// </summary>
    static readonly RecordingContents Recording = new(new SessionRecord(RecordKind.Start),
    [
        [new SessionRecord(RecordKind.Frame) { Code = 1 }, new SessionRecord(RecordKind.NetOut) { Name = "hall", Text = "Request", Data = [1, 2] }],
        [new SessionRecord(RecordKind.Frame) { Code = 2 }, new SessionRecord(RecordKind.NetOut) { Name = "hall", Text = "Push", Data = [3] }],
    ], null);

    [Theory]
    [InlineData(ReplayMismatch.GoOn, false)]
    [InlineData(ReplayMismatch.Stop, true)]
    public void TheFirstDifferingMessageIsLoggedWithTheRecordedOne(ReplayMismatch mismatch, bool stops)
    {
        List<string> errors = [];
        var stopped = 0;
        var replayer = new SessionReplayer(Recording, mismatch, errors.Add) { Diverged = () => stopped++ };

        replayer.Sent("hall", "Request", [1, 2]);
        Assert.False(replayer.HasDiverged);
        replayer.Sent("hall", "Push", [4]);
        // A third message has no recorded partner, yet it adds no line, since the divergence is
        // already reported.
        replayer.Sent("hall", "Push", [5]);

        var line = Assert.Single(errors);
        Assert.Equal("replay: message 2 differs: the hall sent Push on \"hall\" (1 bytes 04); the recording has Push on \"hall\" (1 bytes 03)", line);
        Assert.Equal(stops ? 1 : 0, stopped);
    }

    [Fact]
    public void MessagesBeyondTheRecordingDiffer()
    {
        List<string> errors = [];
        var replayer = new SessionReplayer(Recording with { Frames = [] }, ReplayMismatch.GoOn, errors.Add);
        // With no frames, even the first message has nothing to match.
        replayer.Sent("hall", "Sub", "news"u8);
        Assert.Equal(["replay: message 1 differs: the hall sent Sub on \"hall\" (4 bytes 6E657773); the recording holds no more"], errors);
    }
}
