using System.Collections.Concurrent;
using System.Diagnostics;

// Save-to-screen in a development run: the App runs `--dev` headless on a copy of the demo content;
// the bench saves files and times each save until the App's log says the reload is done. The
// baseline, in the same run, is a save of a script no loaded module comes from: the watcher's own
// delay (the file-system event and the tenth of a second of quiet it waits for), with no rebuild.
// Measured: an image of the lobby bundle (the bundle rebuilt, the texture on screen updated) and a
// loaded script (required again). Usage: Studio.Bench [saves per kind, default 15].

int saves = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 15;
var repo = AppContext.BaseDirectory;
while (!File.Exists(Path.Combine(repo, "HallHost.slnx")))
    repo = Path.GetDirectoryName(repo.TrimEnd('/')) ?? throw new DirectoryNotFoundException("the repository root");
var work = Path.Combine(Path.GetTempPath(), "studio-bench-" + Guid.NewGuid().ToString("N"));
var content = Path.Combine(work, "content");
foreach (var file in Directory.GetFiles(Path.Combine(repo, "content"), "*", SearchOption.AllDirectories))
{
    var target = Path.Combine(content, Path.GetRelativePath(Path.Combine(repo, "content"), file));
    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
    File.Copy(file, target);
}
var app = Path.Combine(repo, "src", "App", "bin", "Release", "net10.0", "App.dll");
var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
foreach (var arg in new[] { app, "--dev", content, "--headless", "--frames", "1000000", "--root", Path.Combine(work, "root") })
    start.ArgumentList.Add(arg);
var lines = new BlockingCollection<string>();
using var process = Process.Start(start)!;
process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
process.BeginOutputReadLine();
process.BeginErrorReadLine();
try
{
    Await("scripts started", TimeSpan.FromSeconds(120));
    var image = Path.Combine(content, "hall", "lobby", "background.swatch");
    var loaded = Path.Combine(content, "hall", "halllua", "login", "Login.lua");
    var loose = Path.Combine(content, "hall", "halllua", "lobby", "Unused.lua");
    var loadedText = File.ReadAllText(loaded);
    var times = new Dictionary<string, List<double>> { ["floor"] = [], ["image"] = [], ["script"] = [] };
    for (var i = 0; i < saves + 2; i++)
    {
        // The first two rounds warm the App up and are not counted.
        var counted = i >= 2;
        var floor = Save(loose, $"return {i}\n", "no loaded module comes from it");
        var picture = Save(image, $"size 64 256\ngradient #{i * 37 % 256:x2}2050 #10{i * 53 % 256:x2}30\n", "reload: bundle lobby, the image on screen updated");
        var script = Save(loaded, loadedText + $"\n-- save {i}\n", "reload: script login/Login.lua as login.Login");
        if (!counted)
            continue;
        times["floor"].Add(floor);
        times["image"].Add(picture);
        times["script"].Add(script);
    }
    double floorMs = Median(times["floor"]), imageMs = Median(times["image"]), scriptMs = Median(times["script"]);
    Console.WriteLine($"save to screen in a development run, headless (median of {saves} saves each)");
    Console.WriteLine($"  baseline, a script nothing loaded:   {floorMs,6:F0} ms");
    Console.WriteLine($"  an image of the lobby bundle:        {imageMs,6:F0} ms  ({imageMs / floorMs:F2}x the baseline; target at most 200 ms)");
    Console.WriteLine($"  a loaded script:                     {scriptMs,6:F0} ms  ({scriptMs / floorMs:F2}x the baseline; target at most 200 ms)");
    Console.WriteLine($"  slowest image save:                  {times["image"].Max(),6:F0} ms");
    return 0;
}
finally
{
    if (!process.HasExited)
        process.Kill(entireProcessTree: true);
    process.WaitForExit();
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}

double Save(string path, string text, string done)
{
    while (lines.TryTake(out _)) { }
    var clock = Stopwatch.StartNew();
    File.WriteAllText(path, text);
    Await(done, TimeSpan.FromSeconds(30));
    var ms = clock.Elapsed.TotalMilliseconds;
    // Let the folder be quiet again before the next save.
    Thread.Sleep(300);
    return ms;
}

void Await(string text, TimeSpan limit)
{
    var deadline = DateTime.UtcNow + limit;
    while (DateTime.UtcNow < deadline)
    {
        if (lines.TryTake(out var line, 100) && line.Contains(text, StringComparison.Ordinal))
            return;
        if (process.HasExited)
            throw new InvalidOperationException("the App ended before: " + text);
    }
    throw new TimeoutException("no \"" + text + "\" in the App's output");
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}
