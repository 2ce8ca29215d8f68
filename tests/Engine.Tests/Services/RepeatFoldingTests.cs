/*
 * Checks the filter that keeps a repeating failure from filling the log. Admit says whether to
 * write an entry and may hand out a report on the repeats before it; Flush returns the count still
 * owed, or null.
 */
namespace Engine.Tests.Services;

public class RepeatFoldingTests
{
    static LogEntry Error(string message) => new(message, "", LogSeverity.Error);

    [Fact]
    public void A_failure_repeated_every_frame_is_written_once_and_its_count_when_another_message_comes()
    {
        var folding = new RepeatFolding();
        var written = new List<string>();
        void Write(LogEntry entry)
        {
            // The "is var" pattern always matches and only captures the result, so the report is
            // written first, even when the entry is admitted too.
            if (folding.Admit(entry, out var report) is var admitted && report is { } r) written.Add(r.Message);
            if (admitted) written.Add(entry.Message);
        }

        // The leading stamp differs from frame to frame; the failure is the same.
        for (var frame = 0; frame < 1000; frame++)
            Write(Error($"{frame}\t[Error]boom"));
        Write(Error("5\t[Error]other"));
        Write(new LogEntry("tick", "", LogSeverity.Plain));
        Write(new LogEntry("tick", "", LogSeverity.Plain));

        // Of 1000 equal failures one is written and 999 are counted. The plain ticks are both
        // written, so they are not folded.
        Assert.Equal(["0\t[Error]boom", "(the last message repeated 999 more times)", "5\t[Error]other", "tick", "tick"], written);
        Assert.Null(folding.Flush());
    }

    [Fact]
    public void Repeats_not_yet_reported_are_counted_at_the_flush()
    {
        var folding = new RepeatFolding();
        Assert.True(folding.Admit(Error("x"), out _));
        Assert.False(folding.Admit(Error("x"), out _));
        Assert.Equal("(the last message repeated once more)", folding.Flush()?.Message);
        // The first flush settled the count, so nothing is owed.
        Assert.Null(folding.Flush());
    }
}
