/*
 * Covers two ways in which an installed update gives way to the package. In the first test the
 * update's scripts fail on two starts and the third start goes back by itself. In the second a
 * good update is installed, the recorded App version is changed so that the package is released
 * over it, and the server then offers the same update once more. Each test keeps one root folder
 * through its runs, so their order matters: a run starts from what the previous one left there.
 */
using EndToEnd.Infrastructure;

namespace EndToEnd;

/// <summary>Starts after an update: a release that cannot start is rolled back, and a new package still releases over what updates installed.</summary>
public sealed class UpdateStartTests(PackedDemo demo) : IClassFixture<PackedDemo>, IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void AReleaseThatFailsToStartTwiceIsRolledBackAndTheHallReachesItsLogin()
    {
        var content = AppRun.Overlay(AppRun.ContentDir, Path.Combine(AppRun.ContentDir, "update", "2"), _dir.File("content"));
        // Taken out so that the release holds the hall's content without the update material
        // nested in it.
        Directory.Delete(Path.Combine(content, "update"), recursive: true);
        File.WriteAllText(Path.Combine(content, "hall", "halllua", "Main.lua"),
            "local M = {} function M.Init() end function M.Start() error('the new scripts are broken') end return M");
        var release = AppRun.Release(content, _dir.File("release"), demo.Key, "2", demo.Package);
        var root = _dir.File("root");
        string[] args = ["--headless", "--package", demo.Package, "--root", root];
        using (var server = new DemoServerProcess(7, release))
        {
            // The new scripts fail at once in their restart from Main: not yet a start of the new version.
            var installed = AppRun.Run(root, server.Environment, [.. args, "--click", "640,440@log:net: open", "--frames", "log:update: installed version 2+1"]);
            Assert.Contains("[Log]update: installed version 2", installed.Log);
        }

        // Both starts must end with exit code 1 and the script's own message in the log, so a
        // failure for some other reason does not pass for this one.
        for (var start = 1; start <= 2; start++)
        {
            var failed = AppRun.Run(root, [.. args, "--frames", "+5"]);
            Assert.True(failed.ExitCode == 1, failed.Output);
            Assert.Contains("the new scripts are broken", failed.Log);
        }
        // The earlier server, which offered the broken release, is gone by now; this one is
        // started without a release and lets the hall get as far as its login.
        using var game = new DemoServerProcess(7);
        var back = AppRun.Run(root, game.Environment, [.. args, "--click", "640,440@log:net: open", "--frames", "log:this start went back+1"]);
        Assert.True(back.ExitCode == 0, back.Output);
        Assert.Contains("[Log]login: shown", back.Log);
        Assert.Contains("[Error]update: version 2 did not start 2 times; back to version 0", back.Log);
        Assert.Contains("[Warn]update: this start went back to version 0: version 2 did not start 2 times", back.Log);
        Assert.Equal(File.ReadAllBytes(Path.Combine(demo.Package, "halllua.abdata")), File.ReadAllBytes(Path.Combine(root, "Data", "halllua.abdata")));
    }

    [Fact]
    public void ANewPackageReleasesOverAnUpdateAndTheUpdateIsOfferedAgain()
    {
        var root = _dir.File("root");
        // The click option and its value stand last on purpose: a later run cuts them off by
        // position.
        string[] args = ["--headless", "--package", demo.Package, "--root", root, "--click", "640,440@log:net: open"];
        using var server = new DemoServerProcess(7, demo.Release(2));
        var updated = AppRun.Run(root, server.Environment, [.. args, "--frames", "log:update: reloaded+1"]);
        Assert.True(updated.ExitCode == 0, updated.Output);
        // Shows that the update did change this bundle. Without it, the equality checked after the
        // package is released again would prove nothing.
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(demo.Package, "lobby.abdata")), File.ReadAllBytes(Path.Combine(root, "Data", "lobby.abdata")));

        // As a new App version would find it: the package is released again, over the update.
        File.WriteAllText(Path.Combine(root, "Data", "lastAppVersion.txt"), "0.0.1-older");
        // Dropping the last two of the seven arguments removes the click and its value and keeps
        // the package and the root. No server environment is passed either, so this run only has
        // to start.
        var released = AppRun.Run(root, [.. args[..^2], "--frames", "+3"]);
        Assert.True(released.ExitCode == 0, released.Output);
        Assert.Equal(File.ReadAllBytes(Path.Combine(demo.Package, "lobby.abdata")), File.ReadAllBytes(Path.Combine(root, "Data", "lobby.abdata")));
        // With the package's files back, the record of the installed update must be gone too, or
        // it would name a version that is no longer there.
        Assert.False(File.Exists(Path.Combine(root, "Update", "current.json")));

        var again = AppRun.Run(root, server.Environment, [.. args, "--frames", "log:update: reloaded+1"]);
        // The words "over 0" show that the hall counts itself as the package's version again, not
        // as version 2.
        Assert.Contains("[Log]update: version 2 over 0, ", again.Log);
    }
}
