/*
 * Covers what happens around an update rather than during the download: counting starts, going
 * back, and a writable root that cannot be written. RecoverAtStart is called once per simulated
 * start and StartSucceeded marks that start as complete; leaving the second call out stands for a
 * failed start. The disk tests mount a small tmpfs as the fixture's root, so they need Linux and
 * the right to mount.
 */
using System.Diagnostics;
using LuaFramework;

namespace Host.Tests.Update;

/// <summary>Starts after an update: the previous version kept until the new one started, the way back after two failed starts, and a disk that takes no more.</summary>
public sealed class RollbackAndDiskTests
{
    /// <summary>
    /// Null means carry on with the installed version. The first two calls each begin a start that
    /// does not complete, and the third finds two failures, restores the previous files and returns
    /// the reason.
    /// </summary>
    [Fact]
    public void TwoStartsThatFailGoBackToThePreviousVersionWhichThenRefusesTheSameRelease()
    {
        using var f = new UpdateFixture();
        f.Publish("2", UpdateFixture.Version2);
        Assert.True(f.Apply().Ok);

        // Two starts that never reach the end of Main.Start, then the third.
        Assert.Null(f.Store.RecoverAtStart());
        Assert.Null(f.Store.RecoverAtStart());
        Assert.True(f.DataIs(UpdateFixture.Version2));
        Assert.Equal("version 2 did not start 2 times", f.Store.RecoverAtStart());
        Assert.True(f.DataIs(UpdateFixture.Version1));
        Assert.Equal("0", f.Store.InstalledVersion);
        Assert.Null(f.Store.RecoverAtStart());

        var again = f.Apply();
        Assert.Contains("release 2 was rolled back (version 2 did not start 2 times)", again.Reason);
        // Version 3 carries the same files as the refused release, which shows that the refusal is
        // tied to the version and not to the content.
        f.Publish("3", UpdateFixture.Version2);
        Assert.True(f.Apply().Ok);
    }

    [Fact]
    public void AStartThatCompletesLetsThePreviousVersionGo()
    {
        using var f = new UpdateFixture();
        f.Publish("2", UpdateFixture.Version2);
        Assert.True(f.Apply().Ok);
        Assert.True(Directory.Exists(f.Root + "Update/previous"));
        Assert.Null(f.Store.RecoverAtStart());
        f.Store.StartSucceeded();
        Assert.False(Directory.Exists(f.Root + "Update/previous"));
        // Four starts without a success are more than the two that cause a rollback, yet nothing
        // happens, since the previous version is gone.
        for (var i = 0; i < 4; i++)
            Assert.Null(f.Store.RecoverAtStart());
        Assert.True(f.DataIs(UpdateFixture.Version2));
    }

    [Fact]
    public void AReleasedPackageDropsTheUpdatersVersion()
    {
        using var f = new UpdateFixture();
        f.Publish("2", UpdateFixture.Version2);
        Assert.True(f.Apply().Ok);
        f.Store.Forget();
        Assert.Equal("0", f.Store.InstalledVersion);
        Assert.False(Directory.Exists(f.Root + "Update/previous"));
        // With the version back at "0", release 2 is offered again.
        Assert.Equal("2", f.Check().NewVersion);
    }

    // A small file system of its own, so the disk really fills (or takes no writes).
    sealed class SmallDisk : IDisposable
    {
        /// <summary>
        /// Ends with a slash because tests append relative paths to it directly.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hallhost-disk-" + Guid.NewGuid().ToString("N")) + "/";

        public SmallDisk(int kilobytes)
        {
            Directory.CreateDirectory(Path);
            Mount($"-t tmpfs -o size={kilobytes}k tmpfs {Path}");
        }

        public void ReadOnly() => Mount($"-o remount,ro {Path}");

        static void Mount(string arguments)
        {
            using var mount = Process.Start(new ProcessStartInfo("mount", arguments) { RedirectStandardError = true })!;
            mount.WaitForExit();
            Assert.True(mount.ExitCode == 0, "mount " + arguments + ": " + mount.StandardError.ReadToEnd());
        }

        /// <summary>
        /// Unmounting has to come first: the directory is deleted non-recursively and cannot be
        /// removed while something is mounted on it.
        /// </summary>
        public void Dispose()
        {
            Process.Start("umount", Path)!.WaitForExit();
            Directory.Delete(Path);
        }
    }

    [Fact]
    public void AFullDiskPutsTheUpdateOffRemovesWhatWasStagedAndKeepsTheHall()
    {
        // The installed hall takes about 220 KB; the new lobby bundle does not fit beside it.
        using var disk = new SmallDisk(320);
        // Declared after the disk, so it is disposed before the disk is unmounted.
        using var f = new UpdateFixture(disk.Path);
        f.Publish("2", UpdateFixture.Version2);
        var result = f.Apply();
        Assert.False(result.Ok);
        Assert.Contains("the writable root cannot take the update, full or read-only", result.Reason);
        Assert.True(f.DataIs(UpdateFixture.Version1));
        Assert.False(Directory.Exists(disk.Path + "Update/staging"));
        Assert.Empty(f.Leftovers(".tmp", ".part"));
    }

    [Fact]
    public void AReadOnlyRootPutsTheUpdateOffAndKeepsTheHall()
    {
        using var disk = new SmallDisk(1024);
        using var f = new UpdateFixture(disk.Path);
        f.Publish("2", UpdateFixture.Version2);
        // Remounting waits until the fixture has put the installed hall on the disk, because that
        // setup needs to write there.
        disk.ReadOnly();
        var result = f.Apply();
        Assert.False(result.Ok);
        Assert.Contains("the writable root cannot take the update, full or read-only", result.Reason);
        Assert.True(f.DataIs(UpdateFixture.Version1));
    }
}
