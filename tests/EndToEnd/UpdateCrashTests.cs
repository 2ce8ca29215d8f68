/*
 * Builds two small halls that differ in a mark, packs the first and serves a release of the
 * second. Four lanes run side by side, each in its own root folder: a lane starts the App with the
 * update address, kills it after a random wait, starts it again without that address and reads
 * from the log which mark the script and the bundles carry. The marks must agree, whichever
 * version they name. The lanes share the package, the server and the list of outcomes, which is
 * printed once they are done.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using EndToEnd.Infrastructure;
using Xunit.Abstractions;

namespace EndToEnd;

/// <summary>
/// The App killed (SIGKILL) at seeded random moments of an update, then started again: each start
/// must run the whole old version or the whole new one, scripts and every bundle alike.
/// </summary>
[Collection(nameof(UpdateCrashTests))]
public sealed partial class UpdateCrashTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The Lua loop, the folders on disk and the length check on the log all use this number, so
    /// they stay in step.
    /// </summary>
    const int Bundles = 16;
    const int Lanes = 4;
    const int KillsPerLane = 6;
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    // A hall whose script and every bundle carry the version's mark; it logs them all, then applies the update it is given.
    static string Content(string dir, string mark)
    {
        // With two dollar signs only doubled braces are filled in, so Lua's own single braces stay
        // text. The marks are logged before Apply is called, which lets the test time a kill from
        // that line. A bundle without text is logged as none, which can never equal a script's
        // mark.
        var main = $$"""
            local Util, RM = LuaFramework.Util, LuaFramework.ResourceManager
            function _vLualoadedFinish() end
            function _vModuleLualoadedFinish() end
            local M = {}
            function M.Init() end
            function M.Start()
              local marks = {}
              for i = 1, {{Bundles}} do
                local text = RM.LoadAsset("b" .. i, "mark")
                marks[#marks + 1] = text and text.Text or "none"
              end
              Util.Log("marks: script={{mark}} bundles=" .. table.concat(marks, ","))
              local url = System.Environment.GetEnvironmentVariable("HALLHOST_UPDATE")
              if url ~= nil and url ~= "" then
                LuaFramework.HallUpdater.Current:Apply(url, nil, function(r) Util.Log("applied: " .. tostring(r.Ok) .. " " .. r.Reason) end)
              end
            end
            return M
            """;
        Directory.CreateDirectory(Path.Combine(dir, "hall", "halllua"));
        File.WriteAllText(Path.Combine(dir, "hall", "halllua", "Main.lua"), main);
        // The seed comes from the mark, so the versions differ in their filler as well as in
        // mark.txt. String hashes vary from process to process, and the bytes with them.
        var random = new Random(mark.GetHashCode(StringComparison.Ordinal));
        for (var i = 1; i <= Bundles; i++)
        {
            var bundle = Path.Combine(dir, "hall", "b" + i);
            Directory.CreateDirectory(bundle);
            File.WriteAllText(Path.Combine(bundle, "mark.txt"), mark);
            var filler = new byte[200_000];
            random.NextBytes(filler);
            File.WriteAllBytes(Path.Combine(bundle, "filler.bin"), filler);
        }
        return dir;
    }

    [Fact]
    public void EveryStartAfterAKillRunsTheWholeOldOrTheWholeNewVersion()
    {
        var key = AppRun.KeyGen(_dir.File("keys/hall.pem"));
        var package = AppRun.Pack(Content(_dir.File("v1"), "1"), _dir.File("package"), _dir.File("keys/hall.pub.pem"));
        var release = AppRun.Release(Content(_dir.File("v2"), "2"), _dir.File("release"), key, "2", package);
        using var server = new DemoServerProcess(7, release);
        var seed = 20270104;
        var outcomes = new List<string>();
        var watch = Stopwatch.StartNew();
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            // Random is not made for use by several threads at once, so each lane has its own.
            var random = new Random(seed + lane);
            var root = _dir.File("root-" + lane);
            for (var kill = 0; kill < KillsPerLane; kill++)
            {
                // An update may have been installed by the last round; an empty root makes the App
                // start from the package's version 1 again.
                if (Directory.Exists(root))
                    Directory.Delete(root, recursive: true);
                // Half the kills somewhere in the download, half right around the switch.
                var atSwitch = kill % 2 == 1;
                // The upper bound is exclusive: odd kills wait 0 to 39 ms, even ones 0 to 399 ms.
                var delay = random.Next(0, atSwitch ? 40 : 400);
                using (var app = RunningApp.Start(new Dictionary<string, string> { ["HALLHOST_UPDATE"] = server.UpdateUrl },
                    "--headless", "--package", package, "--root", root, "--frames", "log:applied:+5"))
                {
                    app.WaitFor(atSwitch ? "update: switching to version 2" : "marks: script=1", pollMs: 1);
                    Thread.Sleep(delay);
                    app.KillNow();
                }
                // Looked up before the next start can change the folder; it only labels the
                // outcome and decides nothing.
                var midSwitch = File.Exists(Path.Combine(root, "Update", "journal.json"));
                // Not given HALLHOST_UPDATE, this start logs its marks and applies nothing, so the
                // log shows what the kill left behind.
                var check = AppRun.Run(root, "--headless", "--package", package, "--root", root, "--frames", "log:marks:+1");
                var marks = Marks().Match(check.Log);
                Assert.True(check.ExitCode == 0 && marks.Success, $"lane {lane} kill {kill}: the start after the kill did not reach the hall:\n{check.Output}");
                var script = marks.Groups[1].Value;
                var bundles = marks.Groups[2].Value.Split(',');
                Assert.True(bundles.Length == Bundles && bundles.All(b => b == script),
                    $"lane {lane} kill {kill} ({delay} ms after {(atSwitch ? "the switch began" : "the start")}): a mix of versions: script {script}, bundles {marks.Groups[2].Value}");
                Assert.Empty(Directory.GetFiles(Path.Combine(root, "Data"), "*.tmp", SearchOption.AllDirectories));
                lock (outcomes)
                    outcomes.Add($"{(atSwitch ? "switch" : "download")}+{delay}ms: version {script}{(midSwitch ? ", killed mid-switch" : "")}");
            }
        });
        // A failed assertion in a lane comes out of Parallel.For as an AggregateException, so this
        // report is written only when the kills all passed.
        output.WriteLine($"{outcomes.Count} kills in {watch.Elapsed.TotalSeconds:0} s");
        foreach (var outcome in outcomes.Order())
            output.WriteLine(outcome);
        Assert.Equal(Lanes * KillsPerLane, outcomes.Count);
    }

    [GeneratedRegex(@"\[Log\]marks: script=(\d) bundles=([\w,]+)")]
    private static partial Regex Marks();
}

/// <summary>Four Apps at a time load the machine: the window tests beside them would take their screenshots late.</summary>
[CollectionDefinition(nameof(UpdateCrashTests), DisableParallelization = true)]
public sealed class UpdateCrashCollection;
