using Engine;
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Platform;

/// <summary>A started host whose bridge object talks to a scripted activity; everything is undone on dispose.</summary>
public sealed class ScriptedBridge : IDisposable
{
    public ScriptedHost Host { get; } = new();
    public ScriptedActivity Activity { get; }
    public SceneObject Bridge { get; }
    public HostHarness Harness => Host.Harness;

    public ScriptedBridge(Func<EngineRuntime, INativeActivity>? activity = null)
    {
        var made = activity?.Invoke(Harness.Runtime);
        Activity = made as ScriptedActivity ?? new ScriptedActivity(Harness.Runtime);
        Bridge = NativePlatform.Install(Harness.Runtime, made ?? Activity);
        Harness.Log.Clear();
    }

    public object?[] Run(string chunk) => Host.Run(chunk);

    public object?[] Try(string chunk) => Host.Try(chunk);

    /// <summary>One frame: answers sent before it are delivered in it.</summary>
    public void Frame() => Harness.Runner.Step();

    public IEnumerable<string> Messages => Harness.Messages;

    public void Dispose()
    {
        Bridge.DestroyNow();
        Host.Dispose();
    }
}
