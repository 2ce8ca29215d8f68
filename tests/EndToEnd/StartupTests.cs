/*
 * Starts the App headless on a temporary root and judges it by exit code, console output, log and
 * the files left in its Data directory. What a start does depends on the stamps buildtime.txt and
 * lastAppVersion.txt from the start before, so several tests run the App two or three times on one
 * root, and the order of those runs matters. The exit codes checked are 0 for a good run, 1 for a
 * package or main script that cannot be used, 2 for a bad command line, 3 for scripts not started
 * in time, 6 for an unusable root and 7 for a debugger port in use.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using EndToEnd.Infrastructure;

namespace EndToEnd;

/// <summary>
/// The packed demo is shared by the tests of this class, while _root is new for each. A test that
/// needs a damaged package must therefore copy the demo first and spoil the copy.
/// </summary>
public sealed class StartupTests(PackedDemo demo) : IClassFixture<PackedDemo>, IDisposable
{
    const string Frames = "+40";
    readonly TempDir _root = new();

    /// <summary>
    /// Path of a file the App has released into the root, or of a stamp it wrote there.
    /// </summary>
    string Data(string name) => Path.Combine(_root.Path, "Data", name);

    AppResult Start(string package) => AppRun.Run(_root.Path, "--headless", "--frames", Frames, "--package", package, "--root", _root.Path);

    public void Dispose() => _root.Dispose();

    [Fact]
    public void FirstStartReleasesWritesBothStampsAndRunsMain()
    {
        // Asking the App for its version keeps the stamp check below valid when the version
        // changes.
        var version = AppRun.Run(_root.Path, "--version").Output.Trim();

        var run = Start(demo.Package);

        Assert.True(run.ExitCode == 0, run.Output);
        foreach (var file in new[] { "ChannelId.txt", "Manifeast.ablist", "halllua.abdata", "lobby.abdata", "DUMA/DUMAManifeast.ablist", "DUMA/dumalua.abdata" })
            Assert.True(File.Exists(Data(file)), file);
        Assert.Equal("2023-02-16 14:48:04", File.ReadAllText(Data("buildtime.txt")));
        Assert.Equal(version, File.ReadAllText(Data("lastAppVersion.txt")));
        Assert.Contains("\t[Log]Main.Start\r\n", run.Log);
        // Without the multiline option ^ matches only at the very start, so this checks that the
        // log opens with a number and a bar.
        Assert.Matches(@"^-?\d+\|", run.Log);
        // The directory lines come first, before the log file exists: they are on the console.
        var www = run.Output.IndexOf("\t[Log]Util -- wwwPath:" + demo.Package + "/", StringComparison.Ordinal);
        var app = run.Output.IndexOf("\t[Log]Util -- appPath" + _root.Path, StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line. Requiring www to be at least 0 and app to be
        // greater proves that both lines are there, in this order.
        Assert.True(www >= 0 && app > www, run.Output);
    }

    [Fact]
    public void AFullDiskAtTheFirstInstallSaysSoLeavesNoTemporaryFileAndTheNextStartReleasesAgain()
    {
        // A file system of its own, too small for the hall: the release runs out of space part way.
        var disk = _root.Path + "-disk";
        Directory.CreateDirectory(disk);
        Mount($"-t tmpfs -o size=100k tmpfs {disk}");
        try
        {
            // The root lies within the 100 KB file system, so the release itself hits the limit.
            var root = Path.Combine(disk, "root");
            var run = AppRun.Run(root, "--headless", "--frames", Frames, "--package", demo.Package, "--root", root);
            Assert.Contains("[Error]the data directory cannot be written (No space left on device", run.Output);
            Assert.Contains("; the next start releases the package again", run.Output);
            Assert.Empty(Directory.GetFiles(root, "*.tmp", SearchOption.AllDirectories));
            // The missing stamp is what makes the next start release the package again.
            Assert.False(File.Exists(Path.Combine(root, "Data", "buildtime.txt")));
        }
        finally
        {
            // The order matters: a mount point cannot be removed while it is in use, and this
            // Delete accepts only an empty directory, which it is again once the file system is
            // unmounted.
            System.Diagnostics.Process.Start("umount", disk)!.WaitForExit();
            Directory.Delete(disk);
        }
    }

    /// <summary>
    /// Waits for mount to end and fails the test with its error text, so that a refused mount is
    /// not taken for a fault of the App.
    /// </summary>
    static void Mount(string arguments)
    {
        using var mount = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mount", arguments) { RedirectStandardError = true })!;
        mount.WaitForExit();
        Assert.True(mount.ExitCode == 0, "mount " + arguments + ": " + mount.StandardError.ReadToEnd());
    }

    [Fact]
    public void SecondStartReleasesNothingAndANewVersionReleasesAgain()
    {
        Assert.Equal(0, Start(demo.Package).ExitCode);
        // A marker: it survives a start that releases nothing and is overwritten by one that
        // releases the package.
        File.WriteAllText(Data("ChannelId.txt"), "changed here");

        var second = Start(demo.Package);
        Assert.Equal(0, second.ExitCode);
        Assert.Equal("changed here", File.ReadAllText(Data("ChannelId.txt")));
        Assert.Contains("\t[Log]Main.Start\r\n", second.Log);

        // A stored version that differs from the App's own is what triggers the new release; the
        // package itself is the same in all three starts.
        File.WriteAllText(Data("lastAppVersion.txt"), "0.0.1-older");
        var third = Start(demo.Package);
        Assert.Equal(0, third.ExitCode);
        Assert.Equal("QDMVRK", File.ReadAllText(Data("ChannelId.txt")));
        Assert.NotEqual("0.0.1-older", File.ReadAllText(Data("lastAppVersion.txt")));
    }

    [Fact]
    public void DamagedBundleIsLoggedAndTheRestStillLoads()
    {
        Assert.Equal(0, Start(demo.Package).ExitCode);
        var lobby = Data("lobby.abdata");
        // Cuts the released copy, not the package. With the stamps still in place, the next start
        // reads the cut file and does not replace it first.
        File.WriteAllBytes(lobby, File.ReadAllBytes(lobby)[..200]);

        var run = Start(demo.Package);

        // A hall without its lobby bundle still counts as a good run, unlike one without its
        // script bundle, which ends with 1.
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("\t[Error]ExtractFile no bundle lobby.abdata\r\n", run.Log);
        Assert.Contains("\t[Log]Main.Start\r\n", run.Log);
    }

    [Fact]
    public void SyntaxErrorInMainIsReportedAndTheRunFails()
    {
        // The Packer refuses such a script, so the bundle is written by hand, as a download might bring it.
        var package = _root.File("package");
        CopyTree(demo.Package, package);
        // The parameter list of Main.Start is never closed, so Lua fails while compiling and the
        // function cannot run.
        var bundle = new Engine.Assets.BundleWriter("halllua")
            .Add("assets/halllua/main.bytes", "local Main = {\nfunction Main.Start( end\nreturn Main\n"u8).ToArray();
        // Wrapped under the bundle's own file name with the default settings, so that it opens
        // like a packed one and the failure comes from the script, not from the bundle.
        File.WriteAllBytes(Path.Combine(package, "halllua.abdata"),
            LuaFramework.KavrenFrame_EncryptionFile.Wrap(bundle, "halllua.abdata", LuaFramework.WrappingSettings.Default));

        var run = Start(package);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Main", run.Log);
        Assert.Contains("LuaException", run.Log);
        Assert.DoesNotContain("[Log]Main.Start", run.Log);
    }

    [Fact]
    public void BadCommandLineExitsWithTwoAndSaysWhy()
    {
        // The value is no number, so the run is refused while the command line is read; no package
        // is needed.
        var run = AppRun.Run(_root.Path, "--frames", "lots", "--headless");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames needs a positive whole number", run.Output);
        Assert.Contains("Usage:", run.Output);
    }

    [Fact]
    public void ADamagedScriptBundleInThePackageWritesNoStampsSoAFixedPackageRepairs()
    {
        var broken = _root.File("broken");
        CopyTree(demo.Package, broken);
        var scripts = Path.Combine(broken, "halllua.abdata");
        // Damaged in the package, so releasing it again from here would bring the same broken
        // bundle.
        File.WriteAllBytes(scripts, File.ReadAllBytes(scripts)[..300]);

        var first = Start(broken);
        Assert.Equal(1, first.ExitCode);
        // Had the stamp been written, the next start would take the release as done and keep the
        // broken scripts.
        Assert.False(File.Exists(Data("buildtime.txt")), first.Output);
        Assert.Contains("the hall did not deploy whole (bundle halllua.abdata did not load); the next start releases the package again", first.Log);

        // Same root, whole package: with no stamp in the way, the good files replace the broken
        // ones without any cleaning up.
        var fixedRun = Start(demo.Package);
        Assert.True(fixedRun.ExitCode == 0, fixedRun.Output);
        Assert.Contains("\t[Log]Main.Start\r\n", fixedRun.Log);
        Assert.Equal("2023-02-16 14:48:04", File.ReadAllText(Data("buildtime.txt")));
    }

    [Fact]
    public void ABundleDamagedInTheDataDirectoryIsRepairedByTheNextStart()
    {
        Assert.Equal(0, Start(demo.Package).ExitCode);
        var lobby = Data("lobby.abdata");
        var good = File.ReadAllBytes(lobby);
        // The whole bytes are kept in good to compare with the repaired file. The repair takes two
        // starts: the next one meets the damage, and the one after it releases the package.
        File.WriteAllBytes(lobby, good[..200]);

        // This start still ends with 0 but removes the stamp, and that is how it passes the need
        // for a repair on to the next one.
        Assert.Equal(0, Start(demo.Package).ExitCode);
        Assert.False(File.Exists(Data("buildtime.txt")));

        var repaired = Start(demo.Package);
        Assert.Equal(0, repaired.ExitCode);
        Assert.Equal(good, File.ReadAllBytes(lobby));
        Assert.DoesNotContain("ExtractFile no bundle", repaired.Log);
        Assert.True(File.Exists(Data("buildtime.txt")));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    public void NoPackageIsAClearErrorThatWritesNothing(string kind)
    {
        var package = _root.File("nopackage");
        // In the "missing" case the directory is not created, so one body covers both.
        if (kind == "empty")
            Directory.CreateDirectory(package);
        var root = _root.File("root");

        var run = AppRun.Run(root, "--headless", "--frames", Frames, "--package", package, "--root", root);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no package at " + package + ": ", run.Output);
        // The package has to be checked before the root is created, otherwise a mistyped path
        // would leave a directory behind.
        Assert.False(Directory.Exists(root), run.Output);

        // The same root with a good package shows that the failed start left nothing that hinders
        // a first install.
        var good = AppRun.Run(root, "--headless", "--frames", Frames, "--package", demo.Package, "--root", root);
        Assert.True(good.ExitCode == 0, good.Output);
        Assert.Contains("\t[Log]Main.Start\r\n", good.Log);
    }

    /// <summary>
    /// Each row gives one option, a bad value and the text that must explain it. Zero stands just
    /// outside "above 0", 70000 is over the highest port 65535, "out/run:0" has its duration after
    /// the colon, and "out/" ends before any file name.
    /// </summary>
    [Theory]
    [InlineData("--fram", "10", "Did you mean one of the following?\n--frames")]
    [InlineData("--screen", "nokia", "--screen needs WIDTHxHEIGHT in pixels or one of iphone-se")]
    [InlineData("--size", "12", "--size needs WIDTHxHEIGHT in pixels, not \"12\"")]
    [InlineData("--frame-times", "0", "--frame-times needs a count of frames above 0, not \"0\"")]
    [InlineData("--profile", "out/run:0", "--profile needs a duration above 0 seconds, not \"0\"")]
    [InlineData("--profile", "out/", "--profile needs a file name")]
    [InlineData("--debug", "70000", "--debug needs a port from 0 to 65535, not \"70000\"")]
    public void AMistakeIsExplainedWithTheUsageAndASuggestion(string option, string value, string expected)
    {
        var run = AppRun.Run(_root.Path, "--headless", option, value);
        Assert.Equal(2, run.ExitCode);
        // Line endings are made uniform because one expected text spans two lines.
        Assert.Contains(expected, run.Output.ReplaceLineEndings("\n"));
        Assert.Contains("Usage:", run.Output);
    }

    [Theory]
    [InlineData("--package")]
    [InlineData("--root")]
    [InlineData("--screenshot")]
    public void AnEmptyPathIsABadCommandLine(string option)
    {
        // An empty argument is what a shell passes for an unset variable in quotes; it must be
        // refused and not be taken as the current directory.
        var run = AppRun.Run(_root.Path, "--headless", option, "");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(option + " needs a path, not an empty text", run.Output);
    }

    [Theory]
    [InlineData("root")]
    [InlineData("root/below")]
    public void AWritableRootThatIsAFileOrLiesUnderOneIsNamedAndExitsWithItsOwnStatus(string relative)
    {
        // The file takes the place of the directory: "root" is then the file itself, and
        // "root/below" a path that cannot be created under it.
        File.WriteAllText(_root.File("root"), "not a directory");
        var root = _root.File(relative);

        // No --frames: the App must end by itself.
        var run = AppRun.Run(root, "--headless", "--package", demo.Package, "--root", root);

        Assert.Equal(6, run.ExitCode);
        Assert.Contains("the writable root " + root + " cannot be used: ", run.Output);
        // This is how lines of a .NET stack trace begin; the user is to see the message alone.
        Assert.DoesNotContain("   at ", run.Output);
    }

    [Fact]
    public void FramesEndingBeforeTheScriptsStartExitWithThreeAndSaySo()
    {
        // A plain 1, without the plus sign used elsewhere, ends the run before the scripts have
        // started.
        var run = AppRun.Run(_root.Path, "--headless", "--frames", "1", "--package", demo.Package, "--root", _root.Path);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("scripts not started within --frames 1", run.Output);
    }

    [Fact]
    public void ADebuggerPortInUseEndsTheStartWithItsOwnStatus()
    {
        // Port 0 lets the system choose a free port. The listener stays open until the test ends,
        // so the port is surely taken when the App tries it.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var run = AppRun.Run(_root.Path, "--headless", "--frames", "+5", "--debug", port.ToString(CultureInfo.InvariantCulture), "--package", demo.Package, "--root", _root.Path);
        Assert.Equal(7, run.ExitCode);
        Assert.Contains($"cannot listen for a debugger on 127.0.0.1:{port}: ", run.Output);
    }

    [Fact]
    public void FrameTimesSplitTheLastFramesBetweenScriptsEngineAndDrawing()
    {
        var run = AppRun.Run(_root.Path, "--headless", "--frames", "+20", "--frame-times", "10", "--package", demo.Package, "--root", _root.Path);

        Assert.True(run.ExitCode == 0, run.Output);
        // Groups 1 to 4 are the whole frame, scripts, engine and drawing. The engine's part may
        // carry a minus sign, so the pattern allows one there. The budget of 33.333 ms is 1000 ms
        // over 30 frames.
        var line = Regex.Match(run.Output, @"frame times over the last 10 frames: ([\d.]+) ms a frame \(scripts ([\d.]+), engine (-?[\d.]+), drawing ([\d.]+)\); median [\d.]+ ms, slowest [\d.]+ ms; budget 33\.333 ms");
        Assert.True(line.Success, run.Output);
        // Parsed with the invariant culture, so the decimal point is read the same on a machine
        // set to use a comma.
        double At(int group) => double.Parse(line.Groups[group].Value, CultureInfo.InvariantCulture);
        // The hall's Update runs in every frame, so its scripts take some of each.
        Assert.True(At(2) > 0 && At(2) < At(1), run.Output);
    }

    /// <summary>
    /// Lists the files of all levels at once and creates each one's directory on the way; empty
    /// directories are not carried over. The target must not hold these files yet, as File.Copy
    /// throws on an existing one.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
