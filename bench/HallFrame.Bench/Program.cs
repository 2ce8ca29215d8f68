/*
 * Packs the content once, starts one demo server for the whole bench, then launches the App as a
 * child process for each round. RunApp reads the App's timing line into a Split, or returns null
 * on a timeout, a failed exit or unmatched text, and a null ends the bench with exit code 1. The
 * processes are joined only by arguments, environment variables and printed text, so the patterns
 * here must match what the App and the server write. The using declarations release the server
 * before the work directory, in reverse order of declaration.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

// The App's frame with the demo hall on screen, against the DemoServer on loopback: where a frame's time
// goes (scripts, engine, drawing), beside the frame budget of the rate the hall runs at. Each row is the
// median of three runs of the App, each measuring the frames after the screen came up.
// Usage: HallFrame.Bench [frames per run]; the window rows get a virtual screen of their own from xvfb-run.

int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 150;
// Odd, so that the middle run is a true median: index 3 / 2 = 1 of the sorted runs.
const int Rounds = 3;
var root = FindRoot();
using var work = new WorkDir();
var package = Path.Combine(work.Path, "package");
if (Packer.Commands.Run(["pack", Path.Combine(root, "content"), package], TextWriter.Null, Console.Error) != 0)
    return 1;

// The constructor blocks until the server has printed both of its addresses, so RunApp can read
// them straight away.
using var server = new ServerProcess();
string[] logIn = ["--click", "640,440@log:net: open"];
// Each run goes on 30 frames longer than it measures: with the default 150, the App gets +180 here
// and 150 for --frame-times, which leaves the frames right after the log line out of the means.
var rows = new (string Screen, string Mode, string[] Steps)[]
{
    ("login", "window", ["--frames", $"log:net: open+{frames + 30}"]),
    ("lobby", "window", [.. logIn, "--frames", $"log:lobby: shown for+{frames + 30}"]),
    ("lobby", "headless", ["--headless", .. logIn, "--frames", $"log:lobby: shown for+{frames + 30}"]),
};

Console.WriteLine("{0,-6} {1,-9} | {2,9} {3,9} {4,9} {5,9} | {6,9} {7,9} | {8,9} {9,8}",
    "screen", "mode", "frame ms", "scripts", "engine", "drawing", "median", "slowest", "budget", "x budget");
foreach (var (screen, mode, steps) in rows)
{
    var runs = new List<Split>();
    for (int round = 0; round < Rounds; round++)
    {
        // A root for each round keeps a run from starting with files that an earlier one left
        // behind.
        var userRoot = Path.Combine(work.Path, $"root-{screen}-{mode}-{round}");
        if (RunApp(root, server, [.. steps, "--package", package, "--root", userRoot, "--frame-times", frames.ToString(CultureInfo.InvariantCulture)]) is not { } split)
            return 1;
        runs.Add(split);
    }

    // One whole run is kept rather than a median for each column, so the parts in a row belong to
    // the same frames. Runs of 5.1, 4.8 and 5.6 ms give the 5.1 ms run.
    var m = runs.OrderBy(r => r.Frame).ElementAt(runs.Count / 2);
    Console.WriteLine("{0,-6} {1,-9} | {2,9:F3} {3,9:F3} {4,9:F3} {5,9:F3} | {6,9:F3} {7,9:F3} | {8,9:F3} {9,8:F3}",
        screen, mode, m.Frame, m.Scripts, m.Engine, m.Drawing, m.Median, m.Slowest, m.Budget, m.Frame / m.Budget);
}

Console.WriteLine();
Console.WriteLine($"Means over the last {frames} frames of a run, in ms; the row is the run of median frame time out of {Rounds}.");
Console.WriteLine("scripts: calls from the host into Lua, with the host work they ask for; drawing: the render step to the end of the graphics frame; engine: the rest.");
Console.WriteLine("budget: one frame at the hall's frame rate; x budget: the frame's share of it.");
return 0;

static Split? RunApp(string root, ServerProcess server, string[] args)
{
    // Redirected pipes and a changed environment both require UseShellExecute to be false.
    var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    start.Environment["HALLHOST_SERVER"] = server.Address;
    start.Environment["HALLHOST_UPDATE"] = server.UpdateUrl;
    if (!args.Contains("--headless"))
    {
        start.FileName = "xvfb-run";
        // With -a, xvfb-run picks a free display number; -s hands the next argument to the virtual
        // screen's server. The command to run follows, so "dotnet" must come last.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
            start.ArgumentList.Add(a);
    }
    else
        start.FileName = "dotnet";
    start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
    foreach (var a in args)
        start.ArgumentList.Add(a);

    using var process = Process.Start(start)!;
    // Both pipes are drained while the App runs. Waiting first could hang, since a child blocks
    // once a pipe it writes to is full.
    var stdout = process.StandardOutput.ReadToEndAsync();
    var stderr = process.StandardError.ReadToEndAsync();
    if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
    {
        // In window mode the started process is xvfb-run and the App runs beneath it, so the whole
        // tree has to go.
        process.Kill(entireProcessTree: true);
        Console.Error.WriteLine("the App did not end within 120 s: " + string.Join(' ', args));
        return null;
    }

    process.WaitForExit();
    // Result waits for the end of each pipe, so the text is complete. Standard error follows
    // standard output whatever the order in time.
    var output = stdout.Result + stderr.Result;
    // The seven groups follow the order of Split's parameters. Scripts, engine and drawing may
    // carry a minus sign; the other numbers may not.
    var match = Regex.Match(output, @"frame times over the last \d+ frames: ([\d.]+) ms a frame \(scripts ([\d.-]+), engine ([\d.-]+), drawing ([\d.-]+)\); median ([\d.]+) ms, slowest ([\d.]+) ms; budget ([\d.]+) ms");
    if (process.ExitCode != 0 || !match.Success)
    {
        Console.Error.WriteLine($"the App ended with {process.ExitCode} and no frame times:\n{output}");
        return null;
    }

    // The invariant culture reads "4.25" the same on a machine whose decimal separator is a comma.
    double At(int group) => double.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);
    return new Split(At(1), At(2), At(3), At(4), At(5), At(6), At(7));
}

static string FindRoot()
{
    // Climbs from the build output directory towards the drive's root, so the bench works from any
    // current directory.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "HallHost.slnx")))
            return dir.FullName;
    }

    throw new DirectoryNotFoundException("the repository root (HallHost.slnx) is not above " + AppContext.BaseDirectory);
}

record Split(double Frame, double Scripts, double Engine, double Drawing, double Median, double Slowest, double Budget);

/// <summary>The DemoServer on ephemeral loopback ports; it ends when its standard input closes.</summary>
sealed class ServerProcess : IDisposable
{
    readonly Process _process;
    /// <summary>
    /// Written by the two output handlers on other threads and read by WaitFor, hence the lock on
    /// it at each use.
    /// </summary>
    readonly StringBuilder _output = new();

    public ServerProcess()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose free ports, which is why the real addresses must be read
        // from the output.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "DemoServer.dll"), "--port", "0", "--http-port", "0", "--seed", "7" })
            start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        // Data is null when the stream ends; that appends only a line break.
        _process.OutputDataReceived += (_, e) => { lock (_output) _output.Append(e.Data).Append('\n'); };
        _process.ErrorDataReceived += (_, e) => { lock (_output) _output.Append(e.Data).Append('\n'); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Address = WaitFor(@"Listening on (127\.0\.0\.1:\d+)");
        UpdateUrl = WaitFor(@"Updates on (http://\S+/update/)");
    }

    public string Address { get; }
    public string UpdateUrl { get; }

    /// <summary>
    /// Searches all the output so far on each pass, so it doesn't matter which address is printed
    /// first. Returns the pattern's first group.
    /// </summary>
    string WaitFor(string pattern)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            string text;
            lock (_output) text = _output.ToString();
            var match = Regex.Match(text, pattern);
            if (match.Success)
                return match.Groups[1].Value;
            // An exited server ends the wait early; the exception carries the output that was
            // searched, whichever cause it was.
            if (DateTime.UtcNow > deadline || _process.HasExited)
                throw new TimeoutException("the demo server did not print " + pattern + ":\n" + text);
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        // Closing the input asks the server to end by itself; it is killed only if it still runs
        // after 10 s.
        _process.StandardInput.Close();
        if (!_process.WaitForExit(10_000))
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}

/// <summary>A fresh directory removed on dispose.</summary>
sealed class WorkDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("hallframe-").FullName;

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
