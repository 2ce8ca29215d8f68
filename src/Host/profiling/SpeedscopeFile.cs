using System.Diagnostics;
using System.Text.Json;
using Engine.Profiling;
using Scripting.Profiling;

namespace LuaFramework.Profiling;

/// <summary>
/// A capture in speedscope's file format: the sampled Lua stacks as a sampled profile (weights are
/// timer ticks), and the frames with their phases as an evented profile. The format is one JSON
/// document, so the file is rewritten whole (a temporary file, then a rename) every few seconds on a
/// worker thread and at the end: a run cut off leaves the last whole version.
/// </summary>
public sealed class SpeedscopeFile : IDisposable
{
    private static readonly long RewriteTicks = Stopwatch.Frequency * 5;

    private readonly string _path;
    private readonly string _name;
    private readonly long _origin;
    private readonly Dictionary<LuaFrameInfo, int> _frameIds = [];
    private readonly List<LuaFrameInfo> _frames = [];
    // Stacks as frame ids, by the sampler and node they came from.
    private readonly Dictionary<(LuaSampler, int), int[]> _stacks = [];
    private readonly List<int[]> _samples = [];
    private readonly List<int> _weights = [];
    private readonly List<(bool Open, double At, int Frame)> _events = [];
    private readonly List<int> _scratch = [];
    private long _lastSampleTicks, _lastFrameEnd;
    private long _lastRewrite;
    private Task _writing = Task.CompletedTask;
    private bool _closed;

    public SpeedscopeFile(string path, string name, long origin)
    {
        _path = Path.GetFullPath(path);
        _name = name;
        _origin = origin;
        _lastRewrite = origin;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        for (var i = 0; i < ProfilePhases.Count; i++) FrameId(new LuaFrameInfo("[host] " + ((ProfilePhase)i).Name(), "", 0));
        FrameId(new LuaFrameInfo("[host] frame", "", 0));
        Rewrite();
    }

    /// <summary>Adds a frame and its samples; rewrites the file when its last version is a few seconds old.</summary>
    public void Add(FrameProfile frame, IReadOnlyList<LuaSample> samples, LuaSampler? sampler)
    {
        if (_closed) return;
        var frameId = ProfilePhases.Count;
        _events.Add((true, Ms(frame.Start), frameId));
        // Spans come in start order, nested ones after their parent: a stack of ends closes them in order.
        Span<long> ends = stackalloc long[33];
        Span<int> ids = stackalloc int[33];
        var depth = 0;
        foreach (var span in frame.Spans)
        {
            while (depth > 0 && ends[depth - 1] <= span.Start) Close(ref depth, ends, ids);
            if (depth >= ends.Length) continue;
            _events.Add((true, Ms(span.Start), (int)span.Phase));
            ends[depth] = span.End;
            ids[depth++] = (int)span.Phase;
        }
        while (depth > 0) Close(ref depth, ends, ids);
        _events.Add((false, Ms(frame.End), frameId));
        _lastFrameEnd = frame.End;

        if (sampler is not null)
            foreach (var s in samples)
            {
                if (!_stacks.TryGetValue((sampler, s.Node), out var stack))
                {
                    sampler.StackOf(s.Node, _scratch);
                    stack = [.. _scratch.Select(f => FrameId(sampler.Frames[f]))];
                    _stacks[(sampler, s.Node)] = stack;
                }
                _samples.Add(stack);
                _weights.Add(s.Weight);
                _lastSampleTicks = s.Ticks;
            }
        if (frame.End - _lastRewrite >= RewriteTicks && _writing.IsCompleted)
        {
            _lastRewrite = frame.End;
            Rewrite();
        }
    }

    private void Close(ref int depth, Span<long> ends, Span<int> ids)
    {
        depth--;
        _events.Add((false, Ms(ends[depth]), ids[depth]));
    }

    private int FrameId(LuaFrameInfo frame)
    {
        if (_frameIds.TryGetValue(frame, out var id)) return id;
        _frameIds[frame] = id = _frames.Count;
        _frames.Add(frame);
        return id;
    }

    private double Ms(long ticks) => Math.Round((ticks - _origin) * 1000.0 / Stopwatch.Frequency, 4);

    // Copies what the worker writes: the lists go on growing on the main thread.
    private void Rewrite()
    {
        var snapshot = new Snapshot(_name, [.. _frames], [.. _samples], [.. _weights], [.. _events],
            Math.Max(Ms(_lastSampleTicks), 0), Math.Max(Ms(_lastFrameEnd), 0));
        var path = _path;
        _writing = _writing.ContinueWith(_ => WriteWhole(path, snapshot), TaskScheduler.Default);
    }

    private sealed record Snapshot(string Name, LuaFrameInfo[] Frames, int[][] Samples, int[] Weights,
        (bool Open, double At, int Frame)[] Events, double SamplesEnd, double EventsEnd);

    private void WriteWhole(string path, Snapshot s)
    {
        try { WriteSnapshot(path, s); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { WriteError = e.Message; }
    }

    /// <summary>Why the last rewrite failed; null while they succeed.</summary>
    public string? WriteError { get; private set; }

    private static void WriteSnapshot(string path, Snapshot s)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("$schema", "https://www.speedscope.app/file-format-schema.json");
            json.WriteString("name", s.Name);
            json.WriteString("exporter", "hallhost");
            json.WriteNumber("activeProfileIndex", 0);
            json.WriteStartObject("shared");
            json.WriteStartArray("frames");
            foreach (var f in s.Frames)
            {
                json.WriteStartObject();
                json.WriteString("name", f.Name);
                if (f.File.Length > 0) json.WriteString("file", f.File);
                if (f.Line > 0) json.WriteNumber("line", f.Line);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteStartArray("profiles");

            json.WriteStartObject();
            json.WriteString("type", "sampled");
            json.WriteString("name", "Lua stacks");
            json.WriteString("unit", "none");
            json.WriteNumber("startValue", 0);
            json.WriteNumber("endValue", s.Weights.Sum());
            json.WriteStartArray("samples");
            foreach (var stack in s.Samples)
            {
                json.WriteStartArray();
                foreach (var f in stack) json.WriteNumberValue(f);
                json.WriteEndArray();
            }
            json.WriteEndArray();
            json.WriteStartArray("weights");
            foreach (var w in s.Weights) json.WriteNumberValue(w);
            json.WriteEndArray();
            json.WriteEndObject();

            json.WriteStartObject();
            json.WriteString("type", "evented");
            json.WriteString("name", "host frames");
            json.WriteString("unit", "milliseconds");
            json.WriteNumber("startValue", s.Events.Length > 0 ? s.Events[0].At : 0);
            json.WriteNumber("endValue", Math.Max(s.EventsEnd, s.Events.Length > 0 ? s.Events[^1].At : 0));
            json.WriteStartArray("events");
            foreach (var e in s.Events)
            {
                json.WriteStartObject();
                json.WriteString("type", e.Open ? "O" : "C");
                json.WriteNumber("at", e.At);
                json.WriteNumber("frame", e.Frame);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();

            json.WriteEndArray();
            json.WriteEndObject();
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Writes the final version and waits for it.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Rewrite();
        _writing.Wait();
    }
}
