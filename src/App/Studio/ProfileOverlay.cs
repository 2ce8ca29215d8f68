using System.Numerics;
using Engine;
using LuaFramework.Profiling;

namespace App.Studio;

/// <summary>
/// Under the stats while they show: the last second's phase breakdown and top Lua functions, the slow
/// frames caught in a development run, and the last memory snapshot's changes.
/// </summary>
public sealed class ProfileOverlay : IDisposable
{
    readonly Overlay _overlay;
    readonly HallProfiler _profiler;
    readonly LastSecond _lastSecond = new();
    readonly SlowFrameWatch? _slow;
    string _memory = "";

    public ProfileOverlay(EngineRuntime engine, HallProfiler profiler, SlowFrameWatch? slow)
    {
        _overlay = new Overlay(engine, "ProfileOverlay", 31000, new Color(0, 0, 0, 0.6f), new Vector2(0, 0.3f), new Vector2(0.36f, 0.87f), 13);
        _profiler = profiler;
        _slow = slow;
    }

    public string Text => _overlay.Text;

    public bool Visible
    {
        get => _overlay.Visible;
        set
        {
            if (value == _overlay.Visible) return;
            _overlay.Visible = value;
            if (value) _profiler.AddView(_lastSecond);
            else _profiler.RemoveView(_lastSecond);
        }
    }

    /// <summary>Shows what a memory snapshot found (kept until the next one).</summary>
    public void ShowMemory(string text) => _memory = text;

    /// <summary>Refreshes the text from the views.</summary>
    public void Refresh()
    {
        if (!Visible) return;
        var text = _lastSecond.Text.Length > 0 ? _lastSecond.Text : "profiling the next second…";
        if (_slow is { Frames.Count: > 0 } slow)
            text += $"\nslow frames (over {slow.ThresholdMilliseconds:0.#} ms):\n" + string.Join('\n', slow.Frames.Take(4).Select(f => "  " + f));
        if (_memory.Length > 0)
            text += "\nmemory (F8):\n" + _memory;
        _overlay.Text = text;
    }

    public void Dispose() => _profiler.RemoveView(_lastSecond);
}
