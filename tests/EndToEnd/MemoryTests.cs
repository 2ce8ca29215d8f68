/*
 * Runs the App headless on a Lua fixture that stands in for the hall's Main.lua, and judges the
 * script's own leak check by the lines it leaves in the log.
 */
using EndToEnd.Infrastructure;

namespace EndToEnd;

public sealed class MemoryTests : IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void EnteringAndLeavingTheDumaModuleFiftyTimesComesBackToTheFirstSnapshot()
    {
        var main = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "EnterLeaveDuma.lua"));
        var package = AppRun.PackWithMain(main, _dir.Path);
        var root = _dir.File("root");
        var run = AppRun.Run(root, "--package", package, "--root", root, "--headless", "--frames", "log:leak: back to the first snapshot+1");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("\t[Log]leak: first snapshot", run.Log);
        Assert.Contains("textures: 4", run.Log);
        // The script must log "leak: diff" even on success: IndexOf's -1 would be no valid start
        // for the slice.
        var diff = run.Log[run.Log.IndexOf("leak: diff", StringComparison.Ordinal)..];
        Assert.True(run.Log.Contains("\t[Log]leak: back to the first snapshot true", StringComparison.Ordinal), diff);
    }
}
