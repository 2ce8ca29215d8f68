using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Desktop;
using LuaFramework;
using Raylib_cs;

// The same Lua-scripted scene (scene/common.lua: 2,000 sprites from one 64 x 64 PNG moved every frame,
// 200 labels of 12 Chinese and Latin characters rewritten every frame) drawn by hallhost and by LÖVE
// in one run, their rounds alternating. hallhost runs it twice a round: writing positions as
// `AnchoredPosition = Vector2.New(x, y)` and as `SetAnchoredPosition(x, y)`.
// Usage: Peer.Bench [frames per round, default 600] [rounds, default 5]; needs a display
// (xvfb-run -a -s "-screen 0 1280x720x24") and LÖVE (`love`, installed with apt-get when missing).

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 600;
int rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 5;
const int Warmup = 60, FontSize = 18;   // the size is common.lua's

var sceneDir = Path.Combine(AppContext.BaseDirectory, "scene");
if (!Love.Ensure()) return 2;
var work = Path.Combine(Path.GetTempPath(), "peer-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(work);
try
{
    DesktopEngine desktop;
    try
    {
        desktop = DesktopEngine.Open(new DesktopWindowOptions { Title = "peer bench", Width = 1280, Height = 720, Resizable = false },
            new EngineOptions { EchoLogToConsole = false, UserDataRoot = Path.Combine(work, "root") });
    }
    catch (DisplayUnavailableException e)
    {
        Console.Error.WriteLine($"cannot run the benchmark: {e.Message}");
        return 2;
    }
    using (desktop)
    {
        // The one picture: a 64 x 64 radial gradient with a soft edge, written as a PNG both halves load.
        var png = Path.Combine(work, "sprite.png");
        var image = Raylib.GenImageGradientRadial(64, 64, 0.3f, new Raylib_cs.Color(255, 200, 80, 255), new Raylib_cs.Color(40, 80, 255, 0));
        Raylib.ExportImage(image, png);
        Raylib.UnloadImage(image);

        var hallhost = new HallhostHalf(desktop, sceneDir, png);
        // hallhost sizes text by a face's ascent to descent, LÖVE by its em: the em each face of the
        // default stack gets at the scene's size is what LÖVE is given, so both draw glyphs of one size.
        var ems = Engine.Rendering.SystemFonts.Default.Faces.OfType<Engine.Rendering.TrueTypeFace>().Take(2)
            .Select(face => (face.UnitsPerEm * face.Scale(FontSize)).ToString("0.###", CultureInfo.InvariantCulture)).ToArray();
        var love = new Love(sceneDir, png, Warmup, ems);
        var sides = new Dictionary<string, List<Frame>> { ["hallhost, Vector2.New"] = [], ["hallhost, two numbers"] = [], ["LÖVE"] = [] };
        var perRound = sides.Keys.ToDictionary(k => k, _ => new List<(double P50, double P99)>());
        string load = File.ReadAllText("/proc/loadavg").Trim();
        hallhost.Run(Warmup, twoNumbers: false);
        for (int round = 0; round < rounds; round++)
        {
            foreach (var (name, run) in new (string, Func<List<Frame>>)[]
            {
                ("hallhost, Vector2.New", () => { hallhost.Run(Warmup, false); return hallhost.Run(frames, false); }),
                ("LÖVE", () => love.Run(frames)),
                ("hallhost, two numbers", () => { hallhost.Run(Warmup, true); return hallhost.Run(frames, true); }),
            })
            {
                var got = run();
                sides[name].AddRange(got);
                perRound[name].Add((Percentile(got, 0.5), Percentile(got, 0.99)));
            }
        }
        string loadAfter = File.ReadAllText("/proc/loadavg").Trim();
        if (Environment.GetEnvironmentVariable("PEER_BENCH_SHOTS") is { Length: > 0 } shots)
        {
            // Pictures of both halves at the same frame, to see that they draw the same.
            hallhost.Screenshot(Path.Combine(shots, "hallhost.png"));
            love.Screenshot(Path.Combine(shots, "love.png"));
        }

        Console.WriteLine($"scene: 2,000 sprites of 64 x 64 from one PNG and 200 labels of 12 characters at 18 px, all moved or rewritten each frame, 1280 x 720, v-sync off");
        Console.WriteLine($"{rounds} alternated rounds of {frames} frames (after {Warmup} untimed); load average before: {load}; after: {loadAfter}");
        Console.WriteLine($"hallhost draws {hallhost.Items} items; GPU uploads of textures during the timed frames: {hallhost.Uploads}");
        Console.WriteLine();
        Console.WriteLine($"frame work, ms          {"median",8} {"p99",8} {"max",8}   rounds (median/p99)");
        foreach (var (name, list) in sides)
            Console.WriteLine($"{name,-23} {Percentile(list, 0.5),8:0.00} {Percentile(list, 0.99),8:0.00} {list.Max(x => x.Total),8:0.00}   "
                + string.Join("  ", perRound[name].Select(p => $"{p.P50:0.00}/{p.P99:0.00}")));
        var lv = sides["LÖVE"];
        foreach (var name in new[] { "hallhost, Vector2.New", "hallhost, two numbers" })
            Console.WriteLine($"ratio {name} / LÖVE: median {Percentile(sides[name], 0.5) / Percentile(lv, 0.5):0.00}x, p99 {Percentile(sides[name], 0.99) / Percentile(lv, 0.99):0.00}x (target at most 1.00x)");
        Console.WriteLine();
        Console.WriteLine("where the time goes, mean ms per frame (all frames | the slowest 1%):");
        Console.WriteLine("  hallhost: scripts (Lua's update beat with the host calls it makes), engine (input, hooks, the rest), build (layout, meshes, the draw list), submit (the list into GL), present (end of drawing: rasterising and the swap)");
        Console.WriteLine("  LÖVE:     events (pump), update (the same Lua), draw (its draw calls), present (rasterising and the swap)");
        foreach (var (name, list) in sides)
        {
            var slow = list.OrderByDescending(x => x.Total).Take(Math.Max(1, list.Count / 100)).ToList();
            var labels = name == "LÖVE" ? new[] { "events", "update", "draw", "", "present" } : ["engine", "scripts", "build", "submit", "present"];
            var cells = Enumerable.Range(0, 5).Where(i => labels[i] != "")
                .Select(i => $"{labels[i]} {list.Average(x => x.Phases[i]):0.00}|{slow.Average(x => x.Phases[i]):0.00}");
            Console.WriteLine($"{name,-23} " + string.Join("  ", cells) + $"  GC in {list.Count(x => x.Collected)} | {slow.Count(x => x.Collected)} frames");
        }
    }
    return 0;
}
finally
{
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}

static double Percentile(List<Frame> frames, double p)
{
    var sorted = frames.Select(x => x.Total).OrderBy(t => t).ToArray();
    return sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(p * sorted.Length) - 1))];
}

/// <summary>One timed frame: its whole work in ms and five parts of it (see the report's legend), and whether a collection ran in it.</summary>
sealed record Frame(double Total, double[] Phases, bool Collected);

/// <summary>hallhost's half: the scene script in the host's VM, drawn in this process's window.</summary>
sealed class HallhostHalf
{
    readonly DesktopEngine _desktop;
    readonly EngineRuntime _engine;
    readonly Scripting.LuaState _lua;
    long _lateMark, _renderMark, _endMark;

    public HallhostHalf(DesktopEngine desktop, string sceneDir, string png)
    {
        _desktop = desktop;
        _engine = desktop.Runtime;
        HostEngine.Use(_engine);
        // The scene's failures would otherwise go unseen: the log's console echo is off.
        _engine.Log.MessageReceived += entry =>
        {
            if (entry.Severity >= LogSeverity.Warning) Console.Error.WriteLine(entry.Message);
        };
        _lua = new SceneObject(_engine, "vm").AddComponent<LuaManager>().lua!;
        _lua.Start(LuaWrapCompatible.LuaWrapStr);
        _lua.SetGlobal("benchImage", png);
        _lua.SetGlobal("benchTwoNumbers", false);
        _lua.SetGlobal("benchCommon", File.ReadAllText(Path.Combine(sceneDir, "common.lua")));
        _lua.DoString("benchScene = assert(loadstring(benchCommon, 'common.lua'))()", "bench");
        _lua.DoString(File.ReadAllText(Path.Combine(sceneDir, "hallhost.lua")), "hallhost.lua");
        // What the host does once the hall has started: the update beat runs every frame.
        new SceneObject(_engine, "driver").AddComponent<Scripting.LuaFrameDriver>().Attach(_lua);
        _engine.AddPhaseHandler(FramePhase.Late, () => _lateMark = Stopwatch.GetTimestamp());
        _engine.AddPhaseHandler(FramePhase.Render, () => _renderMark = Stopwatch.GetTimestamp());
        _engine.AddPhaseHandler(FramePhase.EndOfFrame, () => _endMark = Stopwatch.GetTimestamp());
    }

    /// <summary>Draws the scene at frame 100 (the frame LÖVE's picture is taken at) and writes it to <paramref name="path"/>.</summary>
    public void Screenshot(string path)
    {
        _lua.DoString("benchFrame = 99", "bench");
        _desktop.Backend.RequestScreenshot(path);
        _engine.RunFrame();
    }

    public int Items => Engine.Rendering.FrameRenderer.For(_engine).LastFrame.ItemCount;

    public int Uploads { get; private set; }

    public List<Frame> Run(int frames, bool twoNumbers)
    {
        _lua.SetGlobal("benchTwoNumbers", twoNumbers);
        _lua.TimeScripts = true;
        int uploads = _desktop.Backend.TextureUploads;
        var result = new List<Frame>(frames);
        for (int i = 0; i < frames; i++)
        {
            var scripts = _lua.ScriptTime;
            int collections = GC.CollectionCount(0);
            _engine.RunFrame();
            double total = _engine.LastFrameTime.TotalMilliseconds;
            double script = (_lua.ScriptTime - scripts).TotalMilliseconds;
            double render = Stopwatch.GetElapsedTime(_lateMark, _renderMark).TotalMilliseconds;
            double submit = _desktop.Backend.LastSubmitTime.TotalMilliseconds;
            double present = Stopwatch.GetElapsedTime(_renderMark, _endMark).TotalMilliseconds;
            result.Add(new Frame(total, [total - script - render - present, script, render - submit, submit, present], GC.CollectionCount(0) != collections));
        }
        _lua.TimeScripts = false;
        Uploads += _desktop.Backend.TextureUploads - uploads;
        return result;
    }
}

/// <summary>LÖVE's half: scene/love run by the `love` executable, one process a round, in the same display.</summary>
sealed class Love(string sceneDir, string png, int warmup, string[] ems)
{
    /// <summary>Finds `love`, or installs the Debian package when it can; false with the reason said when neither.</summary>
    public static bool Ensure()
    {
        if (Found()) return true;
        Console.Error.WriteLine("LÖVE is not installed: apt-get install -y love");
        if (Environment.UserName == "root" && Exec("apt-get", "update") && Exec("apt-get", "install", "-y", "love") && Found()) return true;
        Console.Error.WriteLine("cannot run the benchmark without LÖVE (the Debian package love)");
        return false;
    }

    static bool Found() => Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, "love")));

    static bool Exec(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    /// <summary>Draws frame 100 and writes it to <paramref name="path"/>.</summary>
    public void Screenshot(string path)
    {
        using var p = Start(100, 0, path);
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit(60_000);
    }

    public List<Frame> Run(int frames)
    {
        using var p = Start(frames, warmup, null);
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(300_000)) p.Kill();
        var result = new List<Frame>(frames);
        foreach (var line in output.Result.Split('\n'))
        {
            var parts = line.Split(' ');
            if (parts.Length != 5 || parts[0] != "frame") continue;
            var ms = parts.Skip(1).Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            result.Add(new Frame(ms.Sum(), [ms[0], ms[1], ms[2], 0, ms[3]], false));
        }
        if (result.Count != frames) throw new InvalidOperationException($"LÖVE timed {result.Count} of {frames} frames: {errors.Result}");
        return result;
    }

    Process Start(int frames, int warmup, string? screenshot)
    {
        var start = new ProcessStartInfo("love") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[ Path.Combine(sceneDir, "love"), sceneDir, png, frames.ToString(CultureInfo.InvariantCulture), warmup.ToString(CultureInfo.InvariantCulture), screenshot ?? "", .. ems])
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }
}
