using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Profiling;
using Scripting.Profiling;

namespace LuaFramework.Profiling;

/// <summary>Where the last second's frames went: each phase's own time per frame, and the Lua functions with the most self samples.</summary>
public sealed class LastSecond : IProfileView
{
    private readonly long[] _phaseTicks = new long[ProfilePhases.Count];
    private readonly Dictionary<string, int> _functions = [];
    private readonly List<string> _names = [];
    private long _windowStart;
    private long _frameTicks;
    private int _frames;

    /// <summary>The text of the last whole second; empty until one has passed.</summary>
    public string Text { get; private set; } = "";

    void IProfileView.OnFrame(FrameProfile frame, IReadOnlyList<LuaSample> samples, LuaSampler? sampler)
    {
        if (_frames == 0) _windowStart = frame.Start;
        _frames++;
        _frameTicks += frame.End - frame.Start;
        frame.AddSelfTicks(_phaseTicks);
        if (sampler is not null)
            foreach (var s in samples)
            {
                var name = sampler.Frames[sampler.Nodes[s.Node].Frame].ToString();
                _functions[name] = _functions.GetValueOrDefault(name) + s.Weight;
            }
        if (frame.End - _windowStart < Stopwatch.Frequency) return;
        Text = Describe();
        Array.Clear(_phaseTicks);
        _functions.Clear();
        _frameTicks = 0;
        _frames = 0;
    }

    private string Describe()
    {
        var c = CultureInfo.InvariantCulture;
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / _frames;
        var text = new StringBuilder();
        text.Append(c, $"last second: {Ms(_frameTicks):0.00} ms a frame\n");
        foreach (var (ticks, phase) in _phaseTicks.Select((t, i) => (t, (ProfilePhase)i)).Where(p => Ms(p.t) >= 0.01).OrderByDescending(p => p.t).Take(8))
            text.Append(c, $"  {phase.Name(),-16} {Ms(ticks),6:0.00}\n");
        var total = _functions.Values.Sum();
        if (total == 0) return text.Append("Lua: no samples").ToString();
        text.Append("Lua self time:\n");
        foreach (var (name, n) in _functions.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).Take(5))
            text.Append(c, $"  {100.0 * n / total,3:0}% {Shorten(name)}\n");
        return text.ToString().TrimEnd('\n');
    }

    private static string Shorten(string name) => name.Length <= 44 ? name : "…" + name[^43..];
}

/// <summary>Frames slower than a threshold, kept with their phases and Lua samples, the latest first.</summary>
public sealed class SlowFrameWatch(double thresholdMilliseconds, int keep = 8) : IProfileView
{
    private readonly List<FrameReport> _frames = [];

    public double ThresholdMilliseconds { get; } = thresholdMilliseconds;

    /// <summary>The slow frames kept, the latest first.</summary>
    public IReadOnlyList<FrameReport> Frames => _frames;

    /// <summary>Raised with each slow frame as it is caught.</summary>
    public event Action<FrameReport>? Caught;

    void IProfileView.OnFrame(FrameProfile frame, IReadOnlyList<LuaSample> samples, LuaSampler? sampler)
    {
        if (frame.Milliseconds <= ThresholdMilliseconds) return;
        var report = FrameReport.Of(frame, samples, sampler);
        _frames.Insert(0, report);
        if (_frames.Count > keep) _frames.RemoveAt(_frames.Count - 1);
        Caught?.Invoke(report);
    }
}
