using System.Diagnostics;

namespace Engine;

/// <summary>
/// Folds a warning, error or exception that repeats (the same failure every frame) into one line
/// and a count on the console: the first is written, the repeats are counted, and the count is written when a
/// different message comes, every <see cref="ReportSeconds"/> while the repeats go on, and at the end.
/// Two messages that differ only in a leading stamp (digits and a tab) count as the same.
/// </summary>
public sealed class RepeatFolding
{
    public const double ReportSeconds = 10;

    private LogEntry? _last;
    private int _repeats;
    private long _since;

    /// <summary>False when <paramref name="entry"/> is a repeat to swallow; <paramref name="report"/> is a count line to write first.</summary>
    public bool Admit(LogEntry entry, out LogEntry? report)
    {
        report = null;
        if (_last is { } last && entry.Severity != LogSeverity.Plain && SameFailure(last, entry))
        {
            _repeats++;
            if (Stopwatch.GetElapsedTime(_since).TotalSeconds < ReportSeconds)
                return false;
            report = Flush();
            _last = last;
            _since = Stopwatch.GetTimestamp();
            return false;
        }
        report = Flush();
        _last = entry;
        _since = Stopwatch.GetTimestamp();
        return true;
    }

    /// <summary>The count line of the repeats not yet reported, if any.</summary>
    public LogEntry? Flush()
    {
        if (_last is not { } last || _repeats == 0)
            return null;
        var times = _repeats == 1 ? "once more" : $"{_repeats} more times";
        _repeats = 0;
        return new LogEntry($"(the last message repeated {times})", "", last.Severity == LogSeverity.Exception ? LogSeverity.Error : last.Severity);
    }

    private static bool SameFailure(LogEntry a, LogEntry b) =>
        a.Severity == b.Severity && a.StackTrace == b.StackTrace && WithoutStamp(a.Message).SequenceEqual(WithoutStamp(b.Message));

    private static ReadOnlySpan<char> WithoutStamp(string message)
    {
        var i = message.StartsWith('-') ? 1 : 0;
        var digits = i;
        while (i < message.Length && char.IsAsciiDigit(message[i])) i++;
        return i > digits && i < message.Length && message[i] == '\t' ? message.AsSpan(i + 1) : message;
    }
}
