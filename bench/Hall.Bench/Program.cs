using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Audio;
using LuaFramework;

// Frame times of the packed demo hall in a window, against DemoServer on ephemeral loopback ports:
// the lobby with chat lines arriving (the chat scrolls), the jackpot ticking and the pointer moving, and the DUMA table
// dealing round after round; the baseline is the same window's empty scene, in the same run.
// Frames start at the hall's 30 fps; each frame's own work is timed (the wait to the next frame is
// not), split by frame phase.
// With --debugger the lobby is measured again with the scripts' debugger and a client, in rounds
// taking turns: no breakpoints (no hook), and 20 breakpoints the lobby never reaches.
// Usage: Hall.Bench [frames per scenario, default 600] [--debugger]; needs a display (xvfb-run gives one).

int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 600;
var withDebugger = args.Contains("--debugger");
System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;

var work = Path.Combine(Path.GetTempPath(), "hall-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(work);
try
{
    return Bench.Run(frames, work, withDebugger);
}
finally
{
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}

static partial class Bench
{
    // Screen points (1280 x 720) of the controls the runs click.
    static readonly Vector2 LogIn = new(640, 440), Duma = new(200, 240), Deal = new(260, 655), Stand = new(640, 655);
    // The hall's frame rate: a frame's budget is 33 ms.
    const int FramesPerSecond = 30;
    static readonly FramePhase[] Phases = [FramePhase.Input, FramePhase.PointerEvents, FramePhase.Frame, FramePhase.Routines, FramePhase.Late, FramePhase.Render, FramePhase.EndOfFrame, FramePhase.Cleanup];
    static readonly string[] PhaseNames = ["input", "pointer", "hooks+tweens", "routines", "late", "audio+render", "present", "cleanup"];

    // The report; the hall's own console echo is silenced while it runs.
    static TextWriter Out = Console.Out;

    public static int Run(int frames, string work, bool withDebugger)
    {
        Out = Console.Out;
        Console.SetOut(TextWriter.Null);
        var repo = FindRoot();
        var package = Path.Combine(work, "package");
        var packed = Packer.Commands.Run(["pack", Path.Combine(repo, "content"), package], TextWriter.Null, Console.Error);
        if (packed != 0)
            return 1;

        using var server = new ServerProcess(Path.Combine(AppContext.BaseDirectory, "DemoServer.dll"));
        // Read by the hall's scripts through System.Environment.
        Environment.SetEnvironmentVariable("HALLHOST_SERVER", server.Address);
        Environment.SetEnvironmentVariable("HALLHOST_UPDATE", server.UpdateUrl);

        var root = Path.Combine(work, "root");
        Directory.CreateDirectory(root);
        using var audio = new RaylibAudioBackend();
        DesktopEngine desktop;
        try
        {
            desktop = DesktopEngine.Open(new DesktopWindowOptions { Title = "hall bench", Width = 1280, Height = 720, Resizable = false },
                new EngineOptions { ApplicationId = AppInfo.Identifier, UserDataRoot = root, PackagedAssetsPath = package, EchoLogToConsole = false, Audio = audio });
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"cannot run the benchmark: {e.Message}");
            return 2;
        }
        using (desktop)
        {
            var engine = desktop.Runtime;
            var driver = new Driver(engine);
            var probe = new PhaseProbe(engine);
            var renderer = Engine.Rendering.FrameRenderer.For(engine);
            var drawn = new Dictionary<string, string>();
            var uploads = desktop.Backend.TextureUploads;
            void Drawn(string scenario)
            {
                var list = renderer.LastFrame;
                drawn[scenario] = $"{list.ItemCount} draw items in {list.Passes.Count} pass(es), {desktop.Backend.TextureUploads - uploads} texture uploads";
                uploads = desktop.Backend.TextureUploads;
            }

            // Warm-up of the empty window, then its frames: the baseline.
            driver.Frames(60);
            uploads = desktop.Backend.TextureUploads;
            var empty = probe.Measure(frames, () => { });
            Drawn("empty");

            App.LaunchScene.Build(engine);
            NativePlatform.Install(engine, new DesktopActivity(engine));
            driver.Until("net: open");
            driver.Click(LogIn);
            driver.Until("lobby: shown for ");
            // The update check ends (404: this server has no update package) before the lobby is measured.
            driver.Until("update: ");
            driver.Frames(60);

            var said = 0;
            uploads = desktop.Backend.TextureUploads;
            var chatBefore = driver.Count("chat: DemoServer: ");
            var jackpotBefore = driver.Count("lobby: jackpot ");
            var lobby = probe.Measure(frames, () =>
            {
                // The player moves the pointer around the lobby, over and off its buttons.
                var angle = probe.Frame * 0.05;
                engine.Input.QueuePointerMove(new Vector2(640 + 400 * (float)Math.Cos(angle), 360 + 250 * (float)Math.Sin(angle)));
                // Two lines a second, a busy room: the chat's seven rows move up as the lines arrive.
                if (probe.Frame % 15 == 0)
                    server.Say($"第{++said}行 line {said} [smile][heart] 好运 good luck");
            });
            Drawn("lobby");
            var chatLines = driver.Count("chat: DemoServer: ") - chatBefore;
            var jackpotTicks = driver.Count("lobby: jackpot ") - jackpotBefore;
            (List<FrameTime> Attached, List<FrameTime> Watched)? debugged = withDebugger ? MeasureDebugger(frames, probe, server, repo, () => ++said) : null;

            driver.Click(Duma);
            driver.Until("duma: table shown");
            driver.Frames(30);
            // Round after round: deal when the table is idle, stand on the player's turn.
            var rounds = 0;
            var seen = driver.Log.Count;
            uploads = desktop.Backend.TextureUploads;
            driver.Click(Deal);
            void Dealing()
            {
                for (; seen < driver.Log.Count; seen++)
                {
                    var line = driver.Log[seen];
                    if (line.Contains("duma: your turn", StringComparison.Ordinal))
                        driver.QueueClick(Stand);
                    else if (line.Contains("duma: settled ", StringComparison.Ordinal))
                    {
                        rounds++;
                        driver.QueueClick(Deal);
                    }
                }
                driver.StepClick();
            }
            var duma = probe.Measure(frames, Dealing);
            Drawn("duma");
            var profileCost = ProfileCost(engine, probe, frames, Dealing, work);
            var dealt = driver.Log.Count(l => l.Contains("duma: dealt ", StringComparison.Ordinal));

            // The same rounds again, recorded (--record): the frames beside the unrecorded ones, and the recording's own work at each frame's end.
            var recordingCost = new List<double>();
            double recordedBytes;
            List<FrameTime> recorded;
            using (var recording = App.Recording.Start(Path.Combine(work, "bench.rec"), engine, LuaFramework.HallSession.Current!, package, "bench")!)
            {
                var clock = new System.Diagnostics.Stopwatch();
                recorded = probe.Measure(frames, () =>
                {
                    clock.Restart();
                    recording.AfterFrame(probe.Frame);
                    recordingCost.Add(clock.Elapsed.TotalMilliseconds);
                    for (; seen < driver.Log.Count; seen++)
                    {
                        var line = driver.Log[seen];
                        if (line.Contains("duma: your turn", StringComparison.Ordinal))
                            driver.QueueClick(Stand);
                        else if (line.Contains("duma: settled ", StringComparison.Ordinal))
                            driver.QueueClick(Deal);
                    }
                    driver.StepClick();
                });
                LuaFramework.HallSession.Current!.Recorder = null;
                recordedBytes = new FileInfo(Path.Combine(work, "bench.rec")).Length;
            }

            Out.WriteLine($"demo hall in a 1280 x 720 window, {frames} frames per scenario started at {FramesPerSecond} fps, DemoServer on {server.Address} (jackpot every {ServerProcess.JackpotPeriodMs} ms)");
            Out.WriteLine($"{"scenario",-28} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"mean ms",8}");
            Report("empty scene (baseline)", empty);
            Report("lobby, chat + jackpot", lobby);
            if (debugged is { } d)
            {
                Report("lobby, client, no bps", d.Attached);
                Report("lobby, client + 20 bps", d.Watched);
                Out.WriteLine($"lobby frame with 20 breakpoints not hit, against the same client's frames without breakpoints (no hook), rounds taking turns: {d.Watched.Average(Total) / d.Attached.Average(Total):0.00}x the mean, {Percentile(d.Watched, 0.5) / Percentile(d.Attached, 0.5):0.00}x the p50 (goal <= 1.10x); scripts {d.Watched.Average(x => x.Scripts) / d.Attached.Average(x => x.Scripts):0.00}x");
            }
            Report("DUMA dealing", duma);
            Out.WriteLine($"lobby: {chatLines} chat lines arrived, {jackpotTicks} jackpot pushes; DUMA: {rounds} rounds settled, {dealt} answers dealt out");
            Out.WriteLine($"drawn: empty {drawn["empty"]}; lobby {drawn["lobby"]}; DUMA {drawn["duma"]}");
            Out.WriteLine($"where the time goes, mean ms per phase (all frames | the slowest 1%); glyph atlas {engine.GlyphAtlas.Width} x {engine.GlyphAtlas.Height}:");
            Out.WriteLine($"{"",-28} " + string.Join(" ", PhaseNames.Select(n => $"{n,13}")));
            Breakdown("empty scene (baseline)", empty);
            Breakdown("lobby, chat + jackpot", lobby);
            Breakdown("DUMA dealing", duma);
            Out.WriteLine("the same frames split three ways, mean ms (all frames | the slowest 1%): scripts are the calls into Lua with the host work they ask for, drawing the graphics frame's begin to its end, engine the rest:");
            Out.WriteLine($"{"",-28} {"scripts",13} {"engine",13} {"drawing",13}");
            Split("empty scene (baseline)", empty);
            Split("lobby, chat + jackpot", lobby);
            if (debugged is { } ds)
            {
                Split("lobby, client, no bps", ds.Attached);
                Split("lobby, client + 20 bps", ds.Watched);
            }
            Split("DUMA dealing", duma);
            Out.WriteLine("bytes allocated per frame on the main thread, mean over all frames, phase by phase (the steady path's goal is 0):");
            Out.WriteLine($"{"",-28} {"total",9} " + string.Join(" ", PhaseNames.Select(n => $"{n,13}")) + "   frames that allocated");
            Allocations("empty scene (baseline)", empty);
            Allocations("lobby, chat + jackpot", lobby);
            Allocations("DUMA dealing", duma);
            Out.WriteLine($"recording (--record), DUMA dealing: mean frame {duma.Average(Total):0.000} ms unrecorded, {recorded.Average(Total):0.000} ms recorded; "
                + $"the recording's own work at a frame's end {recordingCost.Average() * 1000:0.0} us mean, {recordingCost.Max() * 1000:0.0} us max ({recordingCost.Average() / duma.Average(Total) * 100:0.00} % of an unrecorded frame); {recordedBytes / frames:0} bytes a frame on disk");
            Out.WriteLine($"budget at 30 fps: 33.3 ms; goal p99 <= 8 ms: lobby {(Percentile(lobby, 0.99) <= 8 ? "met" : "missed")}, DUMA {(Percentile(duma, 0.99) <= 8 ? "met" : "missed")}");
            Out.WriteLine(profileCost);
        }
        return 0;
    }

    /// <summary>
    /// The lobby's frames with the debugger attached and a client, in rounds that take turns: the
    /// client with no breakpoints (no hook), then with 20 breakpoints in login code the lobby never
    /// runs (the hook on, compiled code flushed). Taking turns keeps the drift of a long run out of the ratio.
    /// </summary>
    static (List<FrameTime> Attached, List<FrameTime> Watched) MeasureDebugger(int frames, PhaseProbe probe, ServerProcess server, string repo, Func<int> nextLine)
    {
        const int Rounds = 6;
        using var debugger = new Scripting.Debugging.LuaDebugger(new Scripting.Debugging.LuaDebuggerOptions { Port = 0 });
        debugger.Attach(LuaManager.inst!.lua!);
        void Chat()
        {
            debugger.Pump();
            if (probe.Frame % 15 == 0)
            {
                var n = nextLine();
                server.Say($"第{n}行 line {n} [smile][heart] 好运 good luck");
            }
        }
        var login = Path.Combine(repo, "content", "hall", "halllua", "login", "Login.lua");
        int[] lines = [18, 19, 20, 21, 22, 24, 25, 26, 27, 29, 30, 31, 33, 34, 35, 37, 38, 40, 41, 45];
        using var client = BenchDapClient.Connect(debugger.Port);
        while (!debugger.IsConfigured)
            debugger.Pump();
        List<FrameTime> attached = [], watched = [];
        void Set(int[] at)
        {
            client.SetBreakpoints(login, at);
            // Handled at the next pump; the request is on its way by then.
            Thread.Sleep(50);
            debugger.Pump();
        }
        for (var round = 0; round < Rounds; round++)
        {
            Set([]);
            attached.AddRange(probe.Measure(frames / Rounds, Chat));
            Set(lines);
            watched.AddRange(probe.Measure(frames / Rounds, Chat));
        }
        return (attached, watched);
    }

    /// <summary>A client that configures, sets breakpoints when told, and otherwise only listens.</summary>
    sealed class BenchDapClient : IDisposable
    {
        readonly System.Net.Sockets.TcpClient _tcp;
        readonly Stream _stream;
        int _seq;

        BenchDapClient(System.Net.Sockets.TcpClient tcp)
        {
            _tcp = tcp;
            _stream = tcp.GetStream();
        }

        public static BenchDapClient Connect(int port)
        {
            var client = new BenchDapClient(new System.Net.Sockets.TcpClient("127.0.0.1", port));
            client.Send("initialize", "{\"adapterID\":\"bench\"}");
            client.Send("attach", "{}");
            client.Send("configurationDone", "{}");
            // Answers and events are read and dropped, so the debugger never waits on a full socket.
            new Thread(() =>
            {
                var buffer = new byte[4096];
                try { while (client._stream.Read(buffer) > 0) { } }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            }) { IsBackground = true }.Start();
            return client;
        }

        public void SetBreakpoints(string file, int[] lines)
        {
            var points = string.Join(",", lines.Select(l => $"{{\"line\":{l}}}"));
            Send("setBreakpoints", $"{{\"source\":{{\"path\":{System.Text.Json.JsonSerializer.Serialize(file)}}},\"breakpoints\":[{points}]}}");
        }

        void Send(string command, string arguments)
        {
            var body = System.Text.Encoding.UTF8.GetBytes($"{{\"seq\":{++_seq},\"type\":\"request\",\"command\":\"{command}\",\"arguments\":{arguments}}}");
            _stream.Write(System.Text.Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
            _stream.Write(body);
        }

        public void Dispose() => _tcp.Dispose();
    }

    static void Report(string name, List<FrameTime> frames) =>
        Out.WriteLine($"{name,-28} {Percentile(frames, 0.5),8:0.00} {Percentile(frames, 0.99),8:0.00} {frames.Max(Total),8:0.00} {frames.Average(Total),8:0.00}");

    static void Breakdown(string name, List<FrameTime> frames)
    {
        var slowest = frames.OrderByDescending(Total).Take(Math.Max(1, frames.Count / 100)).ToList();
        var cells = Enumerable.Range(0, Phases.Length).Select(p => $"{frames.Average(x => x.Phases[p]),6:0.00}|{slowest.Average(x => x.Phases[p]),6:0.00}");
        Out.WriteLine($"{name,-28} " + string.Join(" ", cells) + $"   GC in {frames.Count(x => x.Collected)} | {slowest.Count(x => x.Collected)}, new glyphs in {frames.Count(x => x.NewGlyphs)} | {slowest.Count(x => x.NewGlyphs)}");
    }

    static void Split(string name, List<FrameTime> frames)
    {
        var slowest = frames.OrderByDescending(Total).Take(Math.Max(1, frames.Count / 100)).ToList();
        string Cell(Func<FrameTime, double> part) => $"{frames.Average(part),6:0.00}|{slowest.Average(part),6:0.00}";
        Out.WriteLine($"{name,-28} {Cell(f => f.Scripts)} {Cell(f => Total(f) - f.Scripts - f.Drawing)} {Cell(f => f.Drawing)}");
    }

    static void Allocations(string name, List<FrameTime> frames) =>
        Out.WriteLine($"{name,-28} {frames.Average(f => f.Allocated.Sum()),9:0} "
            + string.Join(" ", Enumerable.Range(0, Phases.Length).Select(p => $"{frames.Average(f => f.Allocated[p]),13:0}"))
            + $"   {frames.Count(f => f.Allocated.Sum() > 0)} of {frames.Count}");

    static double Total(FrameTime frame) => frame.Phases.Sum();

    /// <summary>
    /// One frame: milliseconds per phase, the part of them the scripts took (calls from the host into Lua)
    /// and the part drawing took (the graphics frame's begin to its end), and whether a garbage
    /// collection ran in it.
    /// </summary>
    sealed record FrameTime(double[] Phases, double Scripts, double Drawing, bool Collected, bool NewGlyphs, long[] Allocated);

    static double Percentile(List<FrameTime> frames, double p)
    {
        var sorted = frames.Select(Total).OrderBy(t => t).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HallHost.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (HallHost.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>Times each frame, phase by phase: a handler added last to every phase marks where it ended.</summary>
    sealed class PhaseProbe
    {
        readonly EngineRuntime _engine;
        readonly long[] _marks;
        readonly long[] _allocated;   // the main thread's allocated bytes at each mark
        public int Frame { get; private set; }

        public PhaseProbe(EngineRuntime engine)
        {
            _engine = engine;
            _marks = new long[Phases.Length];
            _allocated = new long[Phases.Length];
        }

        public List<FrameTime> Measure(int frames, Action beforeFrame)
        {
            // Added now, after everything the hall registered, so each mark ends its phase.
            var handlers = Phases.Select((phase, i) => (phase, handler: (Action)(() =>
            {
                _allocated[i] = GC.GetAllocatedBytesForCurrentThread();
                _marks[i] = Stopwatch.GetTimestamp();
            }))).ToArray();
            foreach (var (phase, handler) in handlers)
                _engine.AddPhaseHandler(phase, handler);
            var result = new List<FrameTime>(frames);
            var collections = GC.CollectionCount(0);
            var glyphs = _engine.GlyphAtlas.Version;
            var next = Stopwatch.GetTimestamp();
            var vm = LuaManager.inst?.lua;
            if (vm is not null)
                vm.TimeScripts = true;
            for (Frame = 0; Frame < frames; Frame++)
            {
                // Frames start at the hall's pace, so tweens, pushes and chat lines meet them as in
                // play; the wait between them is not timed.
                next += Stopwatch.Frequency / FramesPerSecond;
                beforeFrame();
                var scriptsBefore = vm?.ScriptTime ?? TimeSpan.Zero;
                var startBytes = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                _engine.RunFrame();
                var end = Stopwatch.GetTimestamp();
                var endBytes = GC.GetAllocatedBytesForCurrentThread();
                var scripts = ((vm?.ScriptTime ?? TimeSpan.Zero) - scriptsBefore).TotalMilliseconds;
                var phases = new double[Phases.Length];
                var allocated = new long[Phases.Length];
                var from = start;
                var fromBytes = startBytes;
                for (var i = 0; i < Phases.Length; i++)
                {
                    // The last phase runs to the frame's end (its handler sits before nothing else).
                    var to = i == Phases.Length - 1 ? end : _marks[i];
                    var toBytes = i == Phases.Length - 1 ? endBytes : _allocated[i];
                    phases[i] = Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
                    allocated[i] = toBytes - fromBytes;
                    from = to;
                    fromBytes = toBytes;
                }
                result.Add(new FrameTime(phases, scripts, _engine.LastDrawTime.TotalMilliseconds, GC.CollectionCount(0) != collections, _engine.GlyphAtlas.Version != glyphs, allocated));
                glyphs = _engine.GlyphAtlas.Version;
                collections = GC.CollectionCount(0);
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                if (wait > TimeSpan.Zero)
                    Thread.Sleep(wait);
                else
                    next = Stopwatch.GetTimestamp();
            }
            foreach (var (phase, handler) in handlers)
                _engine.RemovePhaseHandler(phase, handler);
            if (vm is not null)
                vm.TimeScripts = false;
            return result;
        }
    }

    /// <summary>Runs frames until the hall logs a line, and clicks like a player: press in one frame, release in the next.</summary>
    sealed class Driver
    {
        readonly EngineRuntime _engine;
        readonly Queue<Vector2> _clicks = new();
        Vector2? _held;
        public List<string> Log { get; } = [];

        public Driver(EngineRuntime engine)
        {
            _engine = engine;
            engine.Log.MessageReceived += entry => Log.Add(entry.Message);
        }

        public int Count(string prefix) => Log.Count(l => l.Contains(prefix, StringComparison.Ordinal));

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                StepClick();
                _engine.RunFrame();
            }
        }

        /// <summary>Runs frames until a log line starts with <paramref name="prefix"/>, to a generous deadline.</summary>
        public void Until(string prefix)
        {
            var from = Log.Count;
            var deadline = Stopwatch.StartNew();
            while (!Log.Skip(from).Any(l => l.Contains(prefix, StringComparison.Ordinal)))
            {
                if (deadline.Elapsed > TimeSpan.FromSeconds(120))
                    throw new TimeoutException($"the hall did not log \"{prefix}\":\n" + string.Join("\n", Log.TakeLast(20)));
                Frames(1);
            }
        }

        public void Click(Vector2 at)
        {
            QueueClick(at);
            Frames(2);
        }

        public void QueueClick(Vector2 at) => _clicks.Enqueue(at);

        /// <summary>Before a frame: releases the button pressed in the last one, or presses the next click.</summary>
        public void StepClick()
        {
            if (_held is { } held)
            {
                _engine.Input.QueuePointerMove(held);
                _engine.Input.QueueButton(PointerButton.Left, false);
                _held = null;
            }
            else if (_clicks.TryDequeue(out var at))
            {
                _engine.Input.QueuePointerMove(at);
                _engine.Input.QueueButton(PointerButton.Left, true);
                _held = at;
            }
        }
    }

    /// <summary>DemoServer as a child process on ephemeral loopback ports, seeded; ends when its standard input closes.</summary>
    sealed partial class ServerProcess : IDisposable
    {
        public const int JackpotPeriodMs = 1000;
        readonly Process _process;
        readonly List<string> _output = [];
        public string Address { get; }
        public string UpdateUrl { get; }

        public ServerProcess(string dll)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--port", "0", "--http-port", "0", "--seed", "7", "--jackpot-period", JackpotPeriodMs.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.Add(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.Add(e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            Address = WaitFor(Listening());
            UpdateUrl = WaitFor(Updates());
        }

        public void Say(string text)
        {
            _process.StandardInput.WriteLine("say " + text);
            _process.StandardInput.Flush();
        }

        string WaitFor(Regex pattern)
        {
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                lock (_output)
                    foreach (var line in _output)
                        if (pattern.Match(line) is { Success: true } m)
                            return m.Groups[1].Value;
                if (deadline.Elapsed > TimeSpan.FromSeconds(60) || _process.HasExited)
                    throw new TimeoutException("DemoServer did not print " + pattern + ":\n" + string.Join("\n", _output));
                Thread.Sleep(20);
            }
        }

        [GeneratedRegex(@"^Listening on (127\.0\.0\.1:\d+)")]
        private static partial Regex Listening();

        [GeneratedRegex(@"^Updates on (http://\S+/update/)")]
        private static partial Regex Updates();

        public void Dispose()
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(10_000))
                _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
