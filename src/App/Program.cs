using System.Diagnostics;
using System.Reflection;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Audio;
using App.Studio;
using LuaFramework;
using LuaFramework.Profiling;

namespace App;

public static class Program
{
    public const int Ok = 0;
    public const int EntryFailed = 1;
    public const int BadCommandLine = 2;
    public const int NotStarted = 3;
    public const int NoWindow = 4;
    public const int ScreenshotFailed = 5;
    public const int RootUnusable = 6;
    public const int DebugPortUnavailable = 7;
    public const int RecordingRefused = 8;
    public const int ReplayStopped = 9;

    // Set when the requested screenshot could not be written.
    static bool _screenshotFailed;

    public static int Main(string[] args)
    {
        // From here, not from the process start: run.sh execs the App from the shell that built it.
        var sinceStart = Stopwatch.StartNew();
        // Chip amounts and parsed numbers read the same on every machine.
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        if (AppOptions.Parse(args, Console.Out, Console.Error, out var status) is not { } options)
            return status;
        if (options.ScriptReferenceDir is { } docs)
        {
            foreach (var file in ScriptReference.WriteInto(docs))
                Console.WriteLine("wrote " + file);
            return Ok;
        }
        var version = Version();
        if (options.ShowVersion)
        {
            Console.WriteLine(version);
            return Ok;
        }

        var replayed = options.Replay is { } replayPath ? Replay.Read(replayPath, Console.Error) : null;
        if (options.Replay is not null && replayed is null)
            return RecordingRefused;

        var dev = options.DevContent is { } contentDir ? new DevContent(contentDir) : null;
        var package = options.PackageDir ?? Path.Combine(AppContext.BaseDirectory, "package");
        if (dev is null && StartChecks.PackageProblem(package) is { } noPackage)
        {
            Console.Error.WriteLine(noPackage);
            return EntryFailed;
        }
        var root = options.RootDir ?? (dev is null ? StartChecks.ResolveRoot(null) : DevContent.DefaultRoot);
        if (StartChecks.RootProblem(root) is { } badRoot)
        {
            Console.Error.WriteLine(badRoot);
            return RootUnusable;
        }
        if (dev is not null)
        {
            package = DevContent.PackageDirIn(root);
            try
            {
                dev.Configure(options.LiveUpdates);
                dev.Pack(package, Console.Error);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(e.Message);
                return EntryFailed;
            }
        }

        var engineOptions = new EngineOptions
        {
            ApplicationId = AppInfo.Identifier,
            ApplicationVersion = version,
            UserDataRoot = root,
            PackagedAssetsPath = package,
        };
        // A replay's frames take the recorded clock, and its loads land in the frame that asked for them.
        var replayClock = replayed is null ? null : new ManualClock();
        if (replayClock is not null)
            engineOptions = engineOptions with { Clock = replayClock, InlineBackgroundWork = true };
        DesktopWindow? window = null;
        // Declared before the window so the device closes after it; silent with one warning where there is no device.
        using var audio = options.Headless ? null : new RaylibAudioBackend();
        if (!options.Headless)
        {
            try
            {
                window = DesktopWindow.Open(WindowOptions(options, replayed?.Start));
            }
            catch (DisplayUnavailableException e)
            {
                Console.Error.WriteLine(e.Message + "; or pass --headless");
                return NoWindow;
            }
        }
        using var openWindow = window;
        // The desktop engine owns its runtime; a headless runtime is ours to dispose.
        using var desktop = window is null ? null : DesktopEngine.Open(window, engineOptions with { Audio = audio });
        using var headless = desktop is null ? new EngineRuntime(engineOptions) : null;
        var engine = desktop?.Runtime ?? headless!;
        // The hall's state for this run. Its clients stop with the host object and its VM closes with
        // the script host, both when the engine ends; the process's end takes the rest.
        var session = new HallSession(engine);
        // A development run can switch networks at any time, so it plays through the conditions from the start.
        if (options.NetProfile is not null || dev is not null)
        {
            var seed = options.NetSeed ?? Random.Shared.Next();
            session.Network = new NetConditions.NetworkConditions(options.NetProfile ?? NetConditions.NetProfile.None, seed);
            Util.Log($"network conditions: {session.Network.Profile}, seed {seed} (--net-seed {seed} repeats them)");
            // Cuts come on a pool thread; the line goes to the log from the main thread, beside what the hall logs of it.
            session.Network.Cut += () => engine.Post(() => Util.Log("network conditions: cut"));
        }
        using var recording = options.Record is { } recordPath ? Recording.Start(recordPath, engine, session, package, version) : null;
        if (options.Record is not null && recording is null)
            return BadCommandLine;
        var replay = replayed is null ? null : Replay.Start(options.Replay!, replayed, options.ReplayMismatch, engine, session, replayClock!, package);
        LaunchScene.Build(engine);
        NativePlatform.Install(engine, new DesktopActivity(engine, new DesktopActivitySettings
        {
            PhotosDirectory = options.PhotosDir,
            ShareTrace = options.ShareTrace,
            Clipboard = desktop is null ? null : new WindowClipboard(desktop.Backend),
        }));
        // The session's: it samples whichever VM runs the scripts, so a restart from Main is sampled on.
        var profiler = session.Profiler;
        using var studio = new StudioLoop(engine, desktop?.Backend, dev, profiler, root);
        if (studio.Stats is { } stats)
            stats.Visible = options.Stats;
        DebugLink? debug = null;
        if (options.DebugPort is { } port)
        {
            var roots = options.DevContent is { } devRoot ? new[] { devRoot } : [];
            debug = DebugLink.Open(engine, session, port, options.DebugWait, desktop is not null, roots, Console.Error);
            if (debug is null)
                return DebugPortUnavailable;
        }
        using var debugLink = debug;
        ProfileCapture? capture = null;
        if (options.ProfileBase is { } profileBase)
        {
            try
            {
                capture = new ProfileCapture(profiler, profileBase, options.ProfileSeconds);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("the profile cannot be written: " + e.Message);
                return BadCommandLine;
            }
        }
        RunFrames(engine, options, desktop?.Backend, studio, debug, sinceStart, recording, replay);
        if (capture is not null)
        {
            capture.Dispose();
            Console.WriteLine(capture.Report());
        }

        if (_screenshotFailed)
            return ScreenshotFailed;
        if (replay?.Stopped == true)
            return ReplayStopped;
        if (options.Frames is null || LuaManager.isStartOk)
            return Ok;
        if (LuaManager.startFailure is not null)
            return EntryFailed;
        Console.Error.WriteLine($"scripts not started within --frames {options.Frames}: the hall's bundles did not finish loading (see log.txt under the writable root)");
        return NotStarted;
    }

    /// <summary>Frames after which a run with a relative <c>--frames</c> ends all the same: two minutes at 30 frames a second.</summary>
    public const int RelativeFramesCap = 3600;

    static DesktopWindowOptions WindowOptions(AppOptions options, LuaFramework.SessionRecord? replayed)
    {
        // A replay draws on the screen it was recorded on.
        var size = options.Size ?? (replayed is { X: > 0, Y: > 0 } start ? ((int)start.X, (int)start.Y) : (1280, 720));
        if (options.Screen is { } screen)
            size = ScreenPresets.Fit(screen, size);
        return new DesktopWindowOptions { Title = "新星大厅 Nova Lobby", Width = size.Width, Height = size.Height };
    }

    static void RunFrames(EngineRuntime engine, AppOptions options, DesktopBackend? window, StudioLoop studio, DebugLink? debug, Stopwatch sinceStart, Recording? recording, Replay? replay)
    {
        // Points 0.. are the clicks' frames, the last one the end given by --frames.
        var schedule = new FrameSchedule([.. options.Clicks.Select(c => c.At), .. options.Frames is { } end ? new[] { end } : []]);
        var endIndex = options.Clicks.Count;
        var clicks = new PointerInjector(options.Clicks, schedule);
        var current = 0;
        engine.Log.MessageReceived += entry => schedule.OnMessage(current, entry.Message);
        var reported = false;
        var times = options.FrameTimes is { } kept ? new FrameTimes(kept) : null;
        engine.Run(new FrameLoopOptions
        {
            // A relative end waits for the scripts or a log line; a run where neither comes still ends.
            FrameLimit = options.Frames switch
            {
                { Kind: FramePointKind.Absolute } limit => limit.Frames,
                null => null,
                _ => RelativeFramesCap,
            },
            BeforeFrame = frame =>
            {
                current = frame;
                // The hall asks for full screen; a user who refused it keeps the window.
                if (options.Windowed)
                    engine.Screen.FullScreen = false;
                debug?.BeforeFrame();
                studio.BeforeFrame(frame);
                replay?.BeforeFrame(frame);
                clicks.BeforeFrame(frame, engine.Input);
                times?.BeforeFrame();
                if (options.Frames is not null && schedule.FrameOf(endIndex) == frame && options.Screenshot is { } shot)
                    window!.RequestScreenshot(shot, error =>
                    {
                        if (error is null) return;
                        Console.Error.WriteLine("screenshot failed: " + error);
                        _screenshotFailed = true;
                    });
            },
            AfterFrame = frame =>
            {
                times?.AfterFrame(engine);
                recording?.AfterFrame(frame);
                studio.AfterFrame(frame);
                if (options.Frames is not null && schedule.FrameOf(endIndex) <= frame)
                    engine.Quit();
                // An end counted from the scripts' start never comes once the script entry failed.
                if (options.Frames is { Kind: FramePointKind.AfterStart } && LuaManager.startFailure is not null)
                    engine.Quit();
                if (reported || !LuaManager.isStartOk) return;
                reported = true;
                schedule.OnScriptsStarted(frame);
                Console.WriteLine($"scripts started {sinceStart.ElapsedMilliseconds} ms after the App started, in frame {frame}");
            },
        });
        if (times is not null)
            Console.WriteLine(times.Report(engine));
    }

    /// <summary>The application's version: what the version stamp records.</summary>
    public static string Version()
    {
        var info = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        var plus = info.IndexOf('+');
        return plus > 0 ? info[..plus] : info;
    }
}
