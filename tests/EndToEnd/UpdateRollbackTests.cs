/*
 * Installs a release with broken scripts over the demo package and follows the App through the
 * starts after it. The four runs share one root folder and must stay in this order, because each
 * depends on what the one before left there: the install, two starts that fail, and the start that
 * goes back. Log lines and exit codes show the course of it, and the script bundle on disk shows
 * the result.
 */
using EndToEnd.Infrastructure;

namespace EndToEnd;

/// <summary>A signed release whose scripts cannot start: two failed starts, then the hall is back on the version before and reaches its login.</summary>
public sealed class UpdateRollbackTests(PackedDemo demo) : IClassFixture<PackedDemo>, IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void AReleaseThatFailsToStartTwiceIsRolledBackAndTheHallReachesItsLogin()
    {
        var content = AppRun.Overlay(AppRun.ContentDir, Path.Combine(AppRun.ContentDir, "update", "2"), _dir.Sub("content"));
        // The overlay brings the update folder along; without this step the release would be built
        // with it inside.
        Directory.Delete(Path.Combine(content, "update"), recursive: true);
        // Init passes and Start raises, so the scripts can be loaded but the hall cannot start.
        File.WriteAllText(Path.Combine(content, "hall", "halllua", "Main.lua"),
            "local M = {} function M.Init() end function M.Start() error('the new scripts are broken') end return M");
        var release = AppRun.Release(content, _dir.Sub("release"), demo.Key, "2", demo.Package);
        var root = _dir.Sub("root");
        string[] args = ["--headless", "--package", demo.Package, "--root", root];
        using (var server = new DemoServerProcess(7, release))
        {
            // The new scripts fail at once in their restart from Main: not yet a start of the new version.
            var installed = AppRun.Run(root, server.Environment, [.. args, "--click", "640,440@log:net: open", "--frames", "log:update: installed version 2+1"]);
            Assert.Contains("[Log]update: installed version 2", installed.Log);
        }

        for (var start = 1; start <= 2; start++)
        {
            // These runs are given no server: the failure comes from the installed files alone.
            var failed = AppRun.Run(root, [.. args, "--frames", "+5"]);
            Assert.True(failed.ExitCode == 1, failed.Output);
            Assert.Contains("the new scripts are broken", failed.Log);
        }
        using var game = new DemoServerProcess(7);
        var back = AppRun.Run(root, game.Environment, [.. args, "--click", "640,440@log:net: open", "--frames", "log:this start went back+1"]);
        Assert.True(back.ExitCode == 0, back.Output);
        Assert.Contains("[Log]login: shown", back.Log);
        Assert.Contains("[Error]update: version 2 did not start 2 times; back to version 0", back.Log);
        Assert.Contains("[Warn]update: this start went back to version 0: version 2 did not start 2 times", back.Log);
        // The log only says that the hall went back; equal bytes show that the package's script
        // bundle really is in place again.
        Assert.Equal(File.ReadAllBytes(Path.Combine(demo.Package, "halllua.abdata")), File.ReadAllBytes(Path.Combine(root, "Data", "halllua.abdata")));
    }
}
