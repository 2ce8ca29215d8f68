using System.Globalization;

namespace App;

/// <summary>
/// A frame of the command line: a frame number ("90"), a count of frames after the one in which the
/// scripts started ("+40"), or a count of frames after the first log message holding a text
/// ("log:TEXT" or "log:TEXT+5"; the count is frames after the one following the message).
/// </summary>
public readonly record struct FramePoint(FramePointKind Kind, int Frames, string? Text = null)
{
    public static FramePoint At(int frame) => new(FramePointKind.Absolute, frame);

    public override string ToString() => Kind switch
    {
        FramePointKind.Absolute => Frames.ToString(CultureInfo.InvariantCulture),
        FramePointKind.AfterStart => "+" + Frames.ToString(CultureInfo.InvariantCulture),
        _ => "log:" + Text + (Frames > 0 ? "+" + Frames.ToString(CultureInfo.InvariantCulture) : ""),
    };

    /// <summary>Reads the three forms; null when <paramref name="text"/> is none of them.</summary>
    public static FramePoint? Parse(string text)
    {
        if (text.StartsWith("log:", StringComparison.Ordinal))
        {
            var body = text[4..];
            var plus = body.LastIndexOf('+');
            var frames = 0;
            if (plus >= 0 && plus + 1 < body.Length && Count(body[(plus + 1)..]) is { } n)
            {
                frames = n;
                body = body[..plus];
            }
            return body.Length == 0 ? null : new FramePoint(FramePointKind.AfterLog, frames, body);
        }
        if (text.StartsWith('+'))
            return Count(text[1..]) is { } after ? new FramePoint(FramePointKind.AfterStart, after) : null;
        return Count(text) is { } frame and > 0 ? At(frame) : null;
    }

    static int? Count(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
}

public enum FramePointKind
{
    Absolute,
    AfterStart,
    AfterLog,
}

/// <summary>
/// Turns frame points into frame numbers as the run goes: the scripts' start settles the "+N" points,
/// a log message the "log:" ones. Log points wait in command-line order: each looks at messages from
/// the frame after the point before it (so "log:dealt" after a click on "deal" sees the deal's lines).
/// </summary>
public sealed class FrameSchedule
{
    readonly FramePoint[] _points;
    readonly int?[] _frames;
    readonly List<(int Frame, string Text)> _messages = [];
    int? _startFrame;

    public FrameSchedule(IReadOnlyList<FramePoint> points)
    {
        _points = [.. points];
        _frames = new int?[_points.Length];
        for (var i = 0; i < _points.Length; i++)
            if (_points[i].Kind == FramePointKind.Absolute)
                _frames[i] = _points[i].Frames;
    }

    /// <summary>The frame of point <paramref name="index"/>; null while it is not known yet.</summary>
    public int? FrameOf(int index) => _frames[index];

    /// <summary>Notes a log message of frame <paramref name="frame"/>.</summary>
    public void OnMessage(int frame, string text)
    {
        _messages.Add((frame, text));
        Settle();
    }

    /// <summary>Notes the frame in which the scripts started.</summary>
    public void OnScriptsStarted(int frame)
    {
        _startFrame ??= frame;
        Settle();
    }

    void Settle()
    {
        var from = 0;
        for (var i = 0; i < _points.Length; i++)
        {
            var point = _points[i];
            if (_frames[i] is null && point.Kind == FramePointKind.AfterStart && _startFrame is { } start)
                _frames[i] = start + point.Frames;
            if (_frames[i] is null && point.Kind == FramePointKind.AfterLog)
            {
                foreach (var (frame, text) in _messages)
                {
                    if (frame < from || !text.Contains(point.Text!, StringComparison.Ordinal))
                        continue;
                    _frames[i] = frame + 1 + point.Frames;
                    break;
                }
                // Later log points wait for this one.
                if (_frames[i] is null)
                    return;
            }
            if (_frames[i] is { } known)
                from = Math.Max(from, known + 1);
        }
    }
}
