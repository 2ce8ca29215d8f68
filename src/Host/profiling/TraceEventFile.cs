using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Engine.Profiling;
using Scripting.Profiling;

namespace LuaFramework.Profiling;

/// <summary>
/// A capture as a trace-event file (the JSON array form): frames and their phases as complete slices on
/// the "frames" track, the sampled Lua stacks as a flame chart of slices on the "Lua" track. Each frame's
/// events are written and flushed when it ends; the array's closing bracket, which readers do not need,
/// is written at the end, so a run cut off at any point leaves a file the viewers open.
/// </summary>
public sealed class TraceEventFile : IDisposable
{
    private const int Pid = 1, FramesTid = 1, LuaTid = 2;

    private readonly FileStream _stream;
    private readonly Utf8JsonWriter _json;
    private readonly long _origin;
    private readonly long _gapTicks;
    // The flame chart's open slices: frame ids outermost first and when each opened.
    private readonly List<(LuaFrameInfo Frame, long Start)> _open = [];
    private readonly List<int> _stack = [];
    private long _lastSample;
    private bool _closed;

    /// <param name="path">The file; made (with its folder) or replaced.</param>
    /// <param name="origin">Time zero of the file, in <see cref="Stopwatch"/> ticks.</param>
    /// <param name="sampleMilliseconds">The sampler's interval: a slice ends this long after its last sample.</param>
    public TraceEventFile(string path, long origin, int sampleMilliseconds)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _json = new Utf8JsonWriter(_stream);
        _origin = origin;
        // Samples further apart than a few intervals belong to separate runs of Lua code.
        _gapTicks = Stopwatch.Frequency * sampleMilliseconds * 8 / 1000;
        _stream.Write("[\n"u8);
        Metadata("process_name", 0, "hallhost");
        Metadata("thread_name", FramesTid, "frames");
        Metadata("thread_name", LuaTid, "Lua");
        Flush();
    }

    /// <summary>Writes a frame's slices and the flame chart of its samples, then flushes.</summary>
    public void Write(FrameProfile frame, IReadOnlyList<LuaSample> samples, LuaSampler? sampler)
    {
        if (_closed) return;
        Slice("frame " + frame.Index, "frame", FramesTid, frame.Start, frame.End, frame.Index);
        foreach (var span in frame.Spans)
            Slice(span.Phase.Name(), "phase", FramesTid, span.Start, span.End, null);
        if (sampler is not null)
            foreach (var sample in samples)
                AddSample(sample, sampler);
        Flush();
    }

    private void AddSample(LuaSample sample, LuaSampler sampler)
    {
        if (_open.Count > 0 && sample.Ticks - _lastSample > _gapTicks) CloseFrom(0, _lastSample + _gapTicks / 8);
        sampler.StackOf(sample.Node, _stack);
        var common = 0;
        while (common < _open.Count && common < _stack.Count && _open[common].Frame == sampler.Frames[_stack[common]]) common++;
        CloseFrom(common, sample.Ticks);
        for (var i = common; i < _stack.Count; i++) _open.Add((sampler.Frames[_stack[i]], sample.Ticks));
        _lastSample = sample.Ticks;
    }

    // Ends the open slices from depth <paramref name="depth"/> on, innermost first.
    private void CloseFrom(int depth, long end)
    {
        for (var i = _open.Count - 1; i >= depth; i--)
        {
            var (frame, start) = _open[i];
            Slice(frame.Name, "lua", LuaTid, start, Math.Max(end, start), null, frame);
            _open.RemoveAt(i);
        }
    }

    private void Slice(string name, string category, int tid, long start, long end, long? frameIndex, LuaFrameInfo? lua = null)
    {
        _json.WriteStartObject();
        _json.WriteString("name", name);
        _json.WriteString("cat", category);
        _json.WriteString("ph", "X");
        _json.WriteNumber("ts", Micros(start - _origin));
        _json.WriteNumber("dur", Micros(end - start));
        _json.WriteNumber("pid", Pid);
        _json.WriteNumber("tid", tid);
        if (frameIndex is { } index || lua is not null)
        {
            _json.WriteStartObject("args");
            if (frameIndex is { } i) _json.WriteNumber("frame", i);
            if (lua is not null)
            {
                _json.WriteString("file", lua.File);
                _json.WriteNumber("line", lua.Line);
            }
            _json.WriteEndObject();
        }
        _json.WriteEndObject();
        EndEvent();
    }

    private void Metadata(string kind, int tid, string name)
    {
        _json.WriteStartObject();
        _json.WriteString("name", kind);
        _json.WriteString("ph", "M");
        _json.WriteNumber("pid", Pid);
        _json.WriteNumber("tid", tid);
        _json.WriteStartObject("args");
        _json.WriteString("name", name);
        _json.WriteEndObject();
        _json.WriteEndObject();
        EndEvent();
    }

    // Each event ends its line with a comma: the array stays open until the end, as the format allows.
    private void EndEvent()
    {
        _json.Flush();
        _json.Reset();
        _stream.Write(",\n"u8);
    }

    private void Flush()
    {
        _json.Flush();
        _stream.Flush();
    }

    private static double Micros(long ticks) => Math.Round(ticks * 1_000_000.0 / Stopwatch.Frequency, 3);

    /// <summary>Ends the open Lua slices and closes the array.</summary>
    public void Dispose()
    {
        if (_closed) return;
        if (_open.Count > 0) CloseFrom(0, _lastSample + _gapTicks / 8);
        // A last event without a trailing comma, so the whole file is also plain JSON.
        _json.WriteStartObject();
        _json.WriteString("name", "capture end");
        _json.WriteString("ph", "i");
        _json.WriteString("s", "g");
        _json.WriteNumber("ts", Micros(Stopwatch.GetTimestamp() - _origin));
        _json.WriteNumber("pid", Pid);
        _json.WriteNumber("tid", FramesTid);
        _json.WriteEndObject();
        _json.Flush();
        _stream.Write("\n]\n"u8);
        _closed = true;
        _json.Dispose();
        _stream.Dispose();
    }
}
