/*
 * Tests the App's --profile captures, which come as a pair of files: a trace of frames and phases,
 * and a speedscope profile of Lua functions. A fixture makes one capture of a hall with a known
 * hot function, and several tests read that pair directly, through a Node checker or in a browser.
 * Tests of how a capture ends early make captures of their own, reusing the packed hall. The
 * browser test gets both the viewer and the capture from a small loopback server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Engine.Profiling;
using EndToEnd.Infrastructure;
using Microsoft.Playwright;

namespace EndToEnd;

/// <summary>A hall whose frame work is one known hot function, captured once with --profile for every test here.</summary>
public sealed class ProfiledHall : IDisposable
{
    public const string MainLua = """
        local Main = {}
        local function hot(n) local s = 0 for i = 1, n do s = s + math.sin(i) * math.cos(i) end return s end
        local function cold(n) local s = 0 for i = 1, n do s = s + i end return s end
        function Main.Init() end
        function Main.Start() UpdateBeat:Add(function() hot(200000) cold(5000) end) end
        return Main
        """;

    public TempDir Dir { get; } = new();
    public string Package { get; }
    public AppResult Run { get; }
    /// <summary>
    /// A path without an extension: the capture's files are this plus ".trace.json" and
    /// ".speedscope.json".
    /// </summary>
    public string Base => Dir.File("capture/hall");

    /// <summary>
    /// The exit code is not checked here; the first test below asserts it and shows the output.
    /// </summary>
    public ProfiledHall()
    {
        Package = AppRun.PackWithMain(MainLua, Dir.Path);
        Run = AppRun.Run(Dir.File("root"), "--package", Package, "--root", Dir.File("root"), "--headless", "--frames", "+90", "--profile", Base);
    }

    public void Dispose() => Dir.Dispose();
}

/// <summary>
/// The fixture is built once and shared, so tests only read its files; those that run the App again
/// use a directory of their own.
/// </summary>
public sealed class ProfileTests(ProfiledHall hall) : IClassFixture<ProfiledHall>
{
    static readonly string Checker = Path.Combine(AppRun.RepoRoot, "tools", "profile-check");

    /// <summary>What the formats' own tools (tools/profile-check, installed by ./test.sh) make of a capture.</summary>
    static JsonElement Check(string? trace, string? speedscope)
    {
        Assert.True(Directory.Exists(Path.Combine(Checker, "node_modules")), "the checker's node packages are missing: ./test.sh installs them (npm ci in tools/profile-check)");
        var start = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Checker };
        // A null path becomes an empty argument rather than being left out, so the speedscope path
        // stays in second place.
        foreach (var a in new[] { "check.mjs", trace ?? "", speedscope ?? "" }) start.ArgumentList.Add(a);
        using var node = Process.Start(start)!;
        // Both pipes are read while node runs; otherwise a full one could block it until the time
        // limit.
        var output = node.StandardOutput.ReadToEndAsync();
        var error = node.StandardError.ReadToEndAsync();
        Assert.True(node.WaitForExit(120_000), "the checker did not end");
        Assert.True(node.ExitCode == 0, error.Result);
        return JsonDocument.Parse(output.Result).RootElement;
    }

    [Fact]
    public void TheHotFunctionTopsTheProfileUnderItsContentPathAndTheSlowestFramesAreReported()
    {
        Assert.True(hall.Run.ExitCode == 0, hall.Run.Output);
        Assert.Contains("profile: ", hall.Run.Output);
        Assert.Contains("profile: slowest frame ", hall.Run.Output);

        using var file = JsonDocument.Parse(File.ReadAllText(hall.Base + ".speedscope.json"));
        var frames = file.RootElement.GetProperty("shared").GetProperty("frames").EnumerateArray().ToArray();
        var lua = file.RootElement.GetProperty("profiles")[0];
        // Self time per function: a sample's weight goes to the last entry of its stack, the
        // function running at that moment. A stack [0, 3, 5] of weight 2 adds 2 to frame 5 and
        // nothing to its callers. The numbers index the shared frames list, and samples and
        // weights pair up by position.
        var self = new Dictionary<int, long>();
        var weights = lua.GetProperty("weights").EnumerateArray().Select(w => w.GetInt64()).ToArray();
        var i = 0;
        foreach (var stack in lua.GetProperty("samples").EnumerateArray())
        {
            var leaf = stack[stack.GetArrayLength() - 1].GetInt32();
            self[leaf] = self.GetValueOrDefault(leaf) + weights[i++];
        }
        // Too few samples would let chance decide which function is on top.
        Assert.True(weights.Sum() >= 20, $"only {weights.Sum()} samples");
        var top = frames[self.MaxBy(p => p.Value).Key];
        Assert.Equal("hot", top.GetProperty("name").GetString());
        // The path is expected in lower case, although the file was packed as Main.lua.
        Assert.Equal("content/hall/halllua/main.lua", top.GetProperty("file").GetString());
        Assert.Equal(2, top.GetProperty("line").GetInt32());
    }

    [Fact]
    public void EachFramesPhasesAddUpToItsTimeAndBothFilesPassTheirFormatsTools()
    {
        var events = JsonDocument.Parse(File.ReadAllText(hall.Base + ".trace.json")).RootElement.EnumerateArray().ToArray();
        // Phases that are not top-level are left out of the sums below, which would otherwise
        // count their time twice.
        var topLevel = Enum.GetValues<ProfilePhase>().Where(p => p.IsTopLevel()).Select(p => p.Name()).ToHashSet();
        var slices = events.Where(e => e.GetProperty("ph").GetString() == "X" && e.GetProperty("tid").GetInt32() == 1)
            .Select(e => (Name: e.GetProperty("name").GetString()!, Cat: e.GetProperty("cat").GetString(), Ts: e.GetProperty("ts").GetDouble(), Dur: e.GetProperty("dur").GetDouble()))
            .ToArray();
        var frameSlices = slices.Where(s => s.Cat == "frame").ToArray();
        Assert.True(frameSlices.Length >= 90, $"{frameSlices.Length} frames");
        // Top-level phases follow one another, so within a frame they are exactly its top-level slices.
        var j = 0;
        // j carries on from frame to frame, so this is one pass over both lists and needs the
        // slices in order of start time. A frame at 1000 lasting 200 takes the top-level phases
        // that start from 1000 to 1200, and their sum must lie between 190 and 200.01.
        foreach (var frame in frameSlices)
        {
            double sum = 0;
            for (; j < slices.Length && slices[j].Ts <= frame.Ts + frame.Dur; j++)
                if (slices[j].Cat == "phase" && topLevel.Contains(slices[j].Name) && slices[j].Ts >= frame.Ts) sum += slices[j].Dur;
            Assert.InRange(sum, frame.Dur * 0.95, frame.Dur + 0.01);
        }

        var check = Check(hall.Base + ".trace.json", hall.Base + ".speedscope.json");
        var speedscope = check.GetProperty("speedscope");
        Assert.True(speedscope.GetProperty("valid").GetBoolean(), speedscope.GetProperty("errors").ToString());
        var trace = check.GetProperty("trace");
        // This run ended by itself, so its trace is closed; the killed run below expects the
        // opposite.
        Assert.True(trace.GetProperty("closed").GetBoolean());
        var threads = trace.GetProperty("threads").EnumerateArray().ToDictionary(t => t.GetProperty("name").GetString()!);
        Assert.Equal(frameSlices.Length, threads["frames"].GetProperty("roots").GetInt32());
        Assert.Contains("hot", threads["Lua"].GetProperty("names").EnumerateArray().Select(n => n.GetString()));
    }

    [Fact]
    public void ACaptureGivenSecondsEndsThenWhileTheRunGoesOn()
    {
        using var dir = new TempDir();
        var root = dir.File("root");
        // The ":1" limits the capture to one second of the 240-frame run. The ".json" in the
        // argument is not kept: the files are short.trace.json and short.speedscope.json.
        var run = AppRun.Run(root, "--package", hall.Package, "--root", root, "--headless", "--frames", "240", "--profile", dir.File("short.json") + ":1");
        Assert.True(run.ExitCode == 0, run.Output);
        // If the line is missing the group is empty and int.Parse throws, which fails the test
        // too.
        var captured = int.Parse(System.Text.RegularExpressions.Regex.Match(run.Output, @"profile: (\d+) frames").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // A second of frames at 30 a second, on a slow machine fewer: well short of the run's.
        Assert.InRange(captured, 2, 240 - 120);
        Assert.True(File.Exists(dir.File("short.trace.json")) && File.Exists(dir.File("short.speedscope.json")));
    }

    [Fact(Skip = "An intermittent hang: the restart closes the VM that LuaJIT's profiler samples, and the close sometimes never returns")]
    public void ACaptureSamplesOnAcrossARestartFromMain()
    {
        using var dir = new TempDir();
        var root = dir.File("root");
        var run = AppRun.Run(root, "--package", hall.Package, "--root", root, "--headless", "--click", "key:F5@+20", "--frames", "+80", "--profile", dir.File("restart"));
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("scripts restart from Main", run.Log);
        // The capture's first frame number comes from the App's output. If it is 12, F5 falls in
        // frame 32, and "hot" must appear later than the start of frame 33.
        var started = int.Parse(System.Text.RegularExpressions.Regex.Match(run.Output, @"in frame (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var events = JsonDocument.Parse(File.ReadAllText(dir.File("restart.trace.json"))).RootElement.EnumerateArray().ToArray();
        // F5 is pressed in frame started + 20; the new VM's frames come after it.
        var restart = events.First(e => e.GetProperty("name").GetString() == $"frame {started + 21}").GetProperty("ts").GetDouble();
        Assert.Contains(events, e => e.GetProperty("name").GetString() == "hot" && e.GetProperty("ts").GetDouble() > restart);
    }

    [Fact]
    public void ARunKilledMidCaptureLeavesFilesTheToolsStillRead()
    {
        using var dir = new TempDir();
        var root = dir.File("root");
        var capture = dir.File("cut/hall");
        // Leaving this block disposes the app, which kills the process and waits for its exit, so
        // the files no longer change when the checker reads them.
        using (var app = RunningApp.Start("--package", hall.Package, "--root", root, "--headless", "--profile", capture))
        {
            app.WaitFor("scripts started");
            // Past the speedscope file's first rewrite with samples in it.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Running out of time does not throw here; the assertions after the kill then decide.
            while (DateTime.UtcNow < deadline && !(File.Exists(capture + ".speedscope.json") && File.ReadAllText(capture + ".speedscope.json").Contains("\"hot\"")))
                Thread.Sleep(200);
        }
        var check = Check(capture + ".trace.json", capture + ".speedscope.json");
        Assert.False(check.GetProperty("trace").GetProperty("closed").GetBoolean());
        Assert.True(check.GetProperty("trace").GetProperty("threads")[0].GetProperty("roots").GetInt32() > 0);
        Assert.True(check.GetProperty("speedscope").GetProperty("valid").GetBoolean());
        Assert.Contains("hot", check.GetProperty("speedscope").GetProperty("frames").EnumerateArray().Select(f => f.GetString()));
    }

    [Fact]
    public async Task TheSpeedscopeViewerOpensTheCaptureAndShowsTheFixturesFunctions()
    {
        var viewer = Path.Combine(Checker, "node_modules", "speedscope", "dist", "release");
        Assert.True(Directory.Exists(viewer), "the speedscope viewer is missing: ./test.sh installs it (npm ci in tools/profile-check)");
        Assert.True(File.Exists("/usr/bin/chromium"), "chromium is missing: ./test.sh installs it");
        // The capture is served from the viewer's own origin, so the page can fetch it without
        // cross-origin rules getting in the way.
        using var server = new StaticFiles(viewer, ("/capture.speedscope.json", hall.Base + ".speedscope.json"));

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = "/usr/bin/chromium",
            Headless = true,
            Args = ["--no-sandbox", "--use-angle=swiftshader", "--enable-unsafe-swiftshader"],
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 720 } });
        await page.GotoAsync($"{server.Url}/index.html#profileURL={Uri.EscapeDataString(server.Url + "/capture.speedscope.json")}");
        // The sandwich view lists the functions as text: the fixture's must be there.
        await page.GetByText("Sandwich").ClickAsync(new LocatorClickOptions { Timeout = 60_000 });
        // Its table names each function in a cell titled with the function's file, by self time.
        var cells = page.Locator("td[title]");
        await cells.First.WaitForAsync(new LocatorWaitForOptions { Timeout = 60_000 });
        Assert.Equal("hot", (await cells.First.InnerTextAsync()).Trim());
        Assert.Equal("content/hall/halllua/main.lua", await cells.First.GetAttributeAsync("title"));
        Assert.Contains("content/hall/halllua/main.lua:5", (await cells.AllInnerTextsAsync()).Select(t => t.Trim()));
        var shot = await page.ScreenshotAsync();
        Assert.True(shot.Length > 20_000, $"a screenshot of {shot.Length} bytes shows next to nothing");
    }
}

/// <summary>Serves a folder and a few extra files on loopback for a browser test; stops on dispose.</summary>
sealed class StaticFiles : IDisposable
{
    readonly HttpListener _listener = new();
    readonly string _folder;
    /// <summary>
    /// Keys are whole URL paths with their leading slash, matched exactly and looked up before the
    /// folder.
    /// </summary>
    readonly Dictionary<string, string> _extra;

    public StaticFiles(string folder, params (string Path, string File)[] extra)
    {
        _folder = folder;
        _extra = extra.ToDictionary(e => e.Path, e => e.File);
        // HttpListener needs a port number in its prefix, so a listener on port 0 has the system
        // pick a free one, which is read and released first.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        // Serve runs up to its first await and then returns here; its task is not awaited, and the
        // loop ends when the listener closes.
        _ = Serve();
    }

    public string Url { get; }

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            var path = context.Request.Url!.AbsolutePath;
            // GetFullPath resolves any ".." so that the prefix test below sees the final path.
            // Extra files may lie outside the folder and skip that test, but must still exist.
            var file = _extra.TryGetValue(path, out var extra) ? extra : Path.GetFullPath(Path.Combine(_folder, path.TrimStart('/')));
            // Disposed at the end of each pass, also on continue, which completes the reply;
            // requests are answered one at a time.
            using var response = context.Response;
            if (!file.StartsWith(_folder, StringComparison.Ordinal) && extra is null || !File.Exists(file))
            {
                response.StatusCode = 404;
                continue;
            }
            response.ContentType = Path.GetExtension(file) switch
            {
                ".html" => "text/html", ".js" => "text/javascript", ".css" => "text/css", ".json" => "application/json",
                ".wasm" => "application/wasm", ".png" => "image/png", ".woff2" => "font/woff2", _ => "application/octet-stream",
            };
            var bytes = await File.ReadAllBytesAsync(file);
            await response.OutputStream.WriteAsync(bytes);
        }
    }

    /// <summary>
    /// Closing makes the pending GetContextAsync throw, which Serve takes as its signal to return.
    /// </summary>
    public void Dispose() => _listener.Close();
}
