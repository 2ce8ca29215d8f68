using Engine;

namespace Engine.Tests.Infrastructure;

/// <summary>A behaviour that writes "label:hook" into a shared journal for every lifecycle hook.</summary>
public class HookRecorder : Behaviour
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "";
    public Action<HookRecorder>? OnCreatedDo { get; set; }
    public Action<HookRecorder>? OnStartedDo { get; set; }
    public Action<HookRecorder>? OnFrameDo { get; set; }

    private void Note(string hook) => Journal.Add($"{(Label.Length > 0 ? Label : Name)}:{hook}");

    protected override void OnCreated() { Note("created"); OnCreatedDo?.Invoke(this); }
    protected override void OnEnabled() => Note("enabled");
    protected override void OnStarted() { Note("started"); OnStartedDo?.Invoke(this); }
    protected override void OnFrame() { Note("frame"); OnFrameDo?.Invoke(this); }
    protected override void OnLateFrame() => Note("late");
    protected override void OnApplicationPaused(bool paused) => Note(paused ? "paused" : "resumed");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
}

/// <summary>A behaviour with no hooks of its own, to host routines and timers.</summary>
public sealed class Host : Behaviour { }

/// <summary>A behaviour whose every-frame hook throws.</summary>
public sealed class Thrower : Behaviour
{
    public int Frames;
    protected override void OnFrame()
    {
        Frames++;
        throw new InvalidOperationException("boom");
    }
}

public static class TestEngine
{
    /// <summary>A runner on a manual clock at 0.1 s frames, logging into <paramref name="log"/> and not to the console.</summary>
    public static HeadlessRunner Create(out List<LogEntry> log, EngineOptions? options = null)
    {
        var runner = new HeadlessRunner((options ?? new EngineOptions()) with { EchoLogToConsole = false, RandomSeed = 1 }, 0.1f);
        var entries = new List<LogEntry>();
        runner.Runtime.Log.MessageReceived += entries.Add;
        log = entries;
        return runner;
    }
}
