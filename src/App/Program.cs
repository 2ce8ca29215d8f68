using System.Diagnostics;
using System.Reflection;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Audio;
using LuaFramework;

namespace App;

public static class Program
{
    public const int Ok = 0;
    public const int EntryFailed = 1;
    public const int BadCommandLine = 2;
    public const int NotStarted = 3;
    public const int NoWindow = 4;
    public const int ScreenshotFailed = 5;

    // Set when the requested screenshot could not be written.
    static bool _screenshotFailed;

    public static int Main(string[] args)
    {
        // From here, not from the process start: run.sh execs the App from the shell that built it.
        var sinceStart = Stopwatch.StartNew();
        // Chip amounts and parsed numbers read the same on every machine.
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
            if (options.Headless && options.Screenshot is not null)
                throw new FormatException("--screenshot needs a window; leave out --headless");
            if (options.Screenshot is not null && options.Frames is null)
                throw new FormatException("--screenshot saves the last of --frames N frames; give --frames too");
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.Write(AppOptions.Usage);
            return BadCommandLine;
        }
        if (options.ShowHelp)
        {
            Console.Write(AppOptions.Usage);
            return Ok;
        }
        var version = Version();
        if (options.ShowVersion)
        {
            Console.WriteLine(version);
            return Ok;
        }

        var engineOptions = new EngineOptions
        {
            ApplicationId = AppInfo.Identifier,
            ApplicationVersion = version,
            UserDataRoot = options.RootDir,
            PackagedAssetsPath = options.PackageDir ?? Path.Combine(AppContext.BaseDirectory, "package"),
        };
        DesktopEngine? desktop = null;
        // Declared before the window so the device closes after it; silent with one warning where there is no device.
        using var audio = options.Headless ? null : new RaylibAudioBackend();
        if (!options.Headless)
        {
            try
            {
                desktop = DesktopEngine.Open(new DesktopWindowOptions { Title = "新星大厅 Nova Lobby" }, engineOptions with { Audio = audio });
            }
            catch (DisplayUnavailableException e)
            {
                Console.Error.WriteLine(e.Message + "; or pass --headless");
                return NoWindow;
            }
        }
        // The window owns its runtime; a headless runtime is ours to dispose.
        using var window = desktop;
        using var headless = desktop is null ? new EngineRuntime(engineOptions) : null;
        var engine = desktop?.Runtime ?? headless!;
        LaunchScene.Build(engine);
        NativePlatform.Install(engine, new DesktopActivity(engine, new DesktopActivitySettings
        {
            PhotosDirectory = options.PhotosDir,
            ShareTrace = options.ShareTrace,
            Clipboard = desktop is null ? null : new WindowClipboard(desktop.Backend),
        }));
        RunFrames(engine, options, desktop?.Backend, sinceStart);

        if (_screenshotFailed)
            return ScreenshotFailed;
        if (options.Frames is null || LuaManager.isStartOk)
            return Ok;
        if (LuaManager.startFailure is not null)
            return EntryFailed;
        Console.Error.WriteLine($"scripts not started within --frames {options.Frames}: the hall's bundles did not finish loading (see log.txt under the writable root)");
        return NotStarted;
    }

    static void RunFrames(EngineRuntime engine, AppOptions options, DesktopBackend? window, Stopwatch sinceStart)
    {
        var clicks = new PointerInjector(options.Clicks);
        var reported = false;
        engine.Run(new FrameLoopOptions
        {
            FrameLimit = options.Frames,
            BeforeFrame = frame =>
            {
                clicks.BeforeFrame(frame, engine.Input);
                if (frame == options.Frames && options.Screenshot is { } shot)
                    window!.RequestScreenshot(shot, error =>
                    {
                        if (error is null) return;
                        Console.Error.WriteLine("screenshot failed: " + error);
                        _screenshotFailed = true;
                    });
            },
            AfterFrame = frame =>
            {
                if (reported || !LuaManager.isStartOk) return;
                reported = true;
                Console.WriteLine($"scripts started {sinceStart.ElapsedMilliseconds} ms after the App started, in frame {frame}");
            },
        });
    }

    /// <summary>The application's version: what the version stamp records.</summary>
    public static string Version()
    {
        var info = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        var plus = info.IndexOf('+');
        return plus > 0 ? info[..plus] : info;
    }
}
