using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Engine.Profiling;

/// <summary>One measured phase of a frame: start and end in <see cref="Stopwatch"/> ticks, nesting depth from 0.</summary>
public readonly record struct PhaseSpan(ProfilePhase Phase, int Depth, long Start, long End)
{
    public long Ticks => End - Start;
}

/// <summary>A frame as the profiler saw it: its index, its span in <see cref="Stopwatch"/> ticks and its phases in start order.</summary>
public sealed class FrameProfile
{
    // Spans closed so far; room for the open marks' spans is made when a mark opens, inside it, so no
    // allocation of the profiler's own (and no collection it may start) falls between two marks.
    private PhaseSpan[] _spans = new PhaseSpan[256];
    private int _count;

    public long Index { get; internal set; }
    public long Start { get; internal set; }
    public long End { get; internal set; }
    public IReadOnlyList<PhaseSpan> Spans => new ArraySegment<PhaseSpan>(_spans, 0, _count);
    public double Milliseconds => (End - Start) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Time in each phase without the phases nested in it, in ticks; indexed by <see cref="ProfilePhase"/>.</summary>
    public long[] SelfTicks()
    {
        var self = new long[ProfilePhases.Count];
        AddSelfTicks(self);
        return self;
    }

    /// <summary>Adds each phase's own time (nested phases taken out) to <paramref name="self"/>.</summary>
    public void AddSelfTicks(long[] self)
    {
        var spans = _spans;
        for (int i = 0; i < _count; i++)
        {
            var s = spans[i];
            self[(int)s.Phase] += s.Ticks;
            // The enclosing span is the nearest earlier one a level up.
            for (int j = i - 1; j >= 0; j--)
            {
                if (spans[j].Depth == s.Depth - 1)
                {
                    self[(int)spans[j].Phase] -= s.Ticks;
                    break;
                }
            }
        }
    }

    /// <summary>A copy that outlives the profiler's reuse of this one.</summary>
    public FrameProfile Copy()
    {
        var copy = new FrameProfile { Index = Index, Start = Start, End = End, _spans = _spans[.._count], _count = _count };
        return copy;
    }

    internal void Clear() => _count = 0;

    internal void MakeRoom(int open)
    {
        if (_count + open < _spans.Length) return;
        Array.Resize(ref _spans, _spans.Length * 2);
    }

    internal void Add(PhaseSpan span)
    {
        if (_count < _spans.Length) _spans[_count++] = span;
    }

    private static readonly Comparer<PhaseSpan> ByStart =
        Comparer<PhaseSpan>.Create(static (a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Depth.CompareTo(b.Depth));

    // Spans are added as they close; files and readers want them in start order, a parent before its children.
    internal void SortByStart() => Array.Sort(_spans, 0, _count, ByStart);
}

/// <summary>Told of every frame while the profiler records.</summary>
public interface IFrameProfileSink
{
    /// <summary>Called on the main thread after each recorded frame; the frame object is reused afterwards.</summary>
    void OnFrame(FrameProfile frame);
}

/// <summary>
/// Records what each frame's time is spent on, on the <see cref="Stopwatch"/> clock, while some sink
/// listens. With no sink a mark is one field read. Main thread only, like the frame.
/// </summary>
public sealed class FrameProfiler
{
    // Listeners; a non-empty list is what switches recording on.
    private IFrameProfileSink[] _sinks = [];
    // Starts of the open marks, innermost last, and their phases.
    private readonly long[] _openStart = new long[32];
    private readonly ProfilePhase[] _openPhase = new ProfilePhase[32];
    private int _open;
    // The frame being recorded; null between frames and while no sink listens.
    private FrameProfile? _frame;
    private readonly FrameProfile _reused = new();
    // Where the last top-level mark of the frame ended (the frame's start before the first).
    private long _topEnd;
    // A gap between top-level marks longer than this is recorded as time between phases; a shorter one joins the next phase.
    private static readonly long GapTicks = Stopwatch.Frequency / 20_000;
    private long _frames;

    /// <summary>Whether phases are being recorded.</summary>
    public bool IsRecording => _sinks.Length != 0;

    public void AddSink(IFrameProfileSink sink)
    {
        if (!_sinks.Contains(sink)) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(IFrameProfileSink sink) => _sinks = [.. _sinks.Where(s => s != sink)];

    /// <summary>Opens a mark of <paramref name="phase"/>; dispose the result to close it. Nothing is read while not recording.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public PhaseMark Mark(ProfilePhase phase)
    {
        if (_frame is null) return default;
        Open(phase);
        return new PhaseMark(this);
    }

    private void Open(ProfilePhase phase)
    {
        if (_open == _openStart.Length) { _open++; return; }
        // Read first: a collection started by growing the list falls in this phase, not between two.
        var start = Stopwatch.GetTimestamp();
        _frame!.MakeRoom(_open + 2);
        if (_open == 0)
        {
            // The top-level marks tile the frame: what lies between two is kept too.
            if (start - _topEnd > GapTicks) _frame.Add(new PhaseSpan(ProfilePhase.BetweenPhases, 0, _topEnd, start));
            else start = _topEnd;
        }
        _openPhase[_open] = phase;
        _openStart[_open++] = start;
    }

    internal void Close()
    {
        long now = Stopwatch.GetTimestamp();
        if (--_open >= _openStart.Length || _frame is null) return;
        _frame.Add(new PhaseSpan(_openPhase[_open], _open, _openStart[_open], now));
        if (_open == 0) _topEnd = now;
    }

    internal void BeginFrame(long start)
    {
        _frames++;
        if (_sinks.Length == 0) return;
        _frame = _reused;
        _frame.Clear();
        _frame.Index = _frames;
        _frame.Start = start;
        _open = 0;
        _topEnd = start;
    }

    internal void EndFrame(long end)
    {
        if (_frame is not { } frame) return;
        _frame = null;
        frame.End = end;
        if (end - _topEnd > GapTicks)
        {
            frame.MakeRoom(1);
            frame.Add(new PhaseSpan(ProfilePhase.BetweenPhases, 0, _topEnd, end));
        }
        frame.SortByStart();
        foreach (var sink in _sinks) sink.OnFrame(frame);
    }
}

/// <summary>An open mark; disposing closes it.</summary>
public readonly ref struct PhaseMark(FrameProfiler? profiler)
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Dispose() => profiler?.Close();
}
