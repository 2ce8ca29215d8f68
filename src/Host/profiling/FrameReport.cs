using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Profiling;
using Scripting.Profiling;

namespace LuaFramework.Profiling;

/// <summary>A frame kept for a report: its time, its phases' own times and the Lua functions its samples ended in.</summary>
public sealed record FrameReport(long Index, double Milliseconds, double[] PhaseMilliseconds, IReadOnlyList<(string Function, int Samples)> Lua)
{
    public static FrameReport Of(FrameProfile frame, IReadOnlyList<LuaSample> samples, LuaSampler? sampler, int functions = 3)
    {
        var self = frame.SelfTicks();
        var ms = self.Select(t => t * 1000.0 / Stopwatch.Frequency).ToArray();
        var lua = sampler is null ? [] : TopFunctions(samples, sampler, functions);
        return new FrameReport(frame.Index, frame.Milliseconds, ms, lua);
    }

    /// <summary>The functions the samples ended in (their self time), most samples first.</summary>
    public static List<(string Function, int Samples)> TopFunctions(IEnumerable<LuaSample> samples, LuaSampler sampler, int count) =>
        [.. samples.GroupBy(s => sampler.Nodes[s.Node].Frame)
            .Select(g => (sampler.Frames[g.Key].ToString(), g.Sum(s => s.Weight)))
            .OrderByDescending(p => p.Item2).ThenBy(p => p.Item1, StringComparer.Ordinal).Take(count)];

    /// <summary>"frame 812: 41.3 ms (script update 30.2, drawing 6.1, ...); Lua: hot content/x.lua:3 (7 samples)".</summary>
    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(c, $"frame {Index}: {Milliseconds:F1} ms (");
        text.Append(string.Join(", ", PhaseMilliseconds.Select((m, i) => (m, i)).Where(p => p.m >= 0.05).OrderByDescending(p => p.m).Take(4)
            .Select(p => string.Create(c, $"{((ProfilePhase)p.i).Name()} {p.m:F1}"))));
        text.Append(')');
        if (Lua.Count > 0)
            text.Append("; Lua: ").Append(string.Join(", ", Lua.Select(l => string.Create(c, $"{l.Function} ({l.Samples})"))));
        return text.ToString();
    }
}

/// <summary>The slowest frames seen, slowest first.</summary>
public sealed class SlowestFrames(int keep)
{
    private readonly List<FrameReport> _frames = [];

    public IReadOnlyList<FrameReport> Frames => _frames;

    /// <summary>Whether the frame is slow enough to be kept; <see cref="Add"/> it then.</summary>
    public bool WouldKeep(double milliseconds) => _frames.Count < keep || milliseconds > _frames[^1].Milliseconds;

    public void Add(FrameReport frame)
    {
        var at = _frames.FindIndex(f => f.Milliseconds < frame.Milliseconds);
        _frames.Insert(at < 0 ? _frames.Count : at, frame);
        if (_frames.Count > keep) _frames.RemoveAt(_frames.Count - 1);
    }
}
