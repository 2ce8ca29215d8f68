using Engine;
using Engine.Desktop;
using LuaFramework;
using LuaFramework.Profiling;

namespace App.Studio;

/// <summary>
/// The App's work around each frame for a studio: F5 restarts the scripts from Main, F3 shows the
/// stats and the profile of the last second, F7 switches to the next network profile (under network
/// conditions), F8 takes a memory snapshot and shows what changed since the first, Ctrl+C copies a
/// shown error; in a window a script failure shows on the error screen; in a development run the
/// content folder is watched and reloaded, F6 starts and stops a capture and frames over the frame
/// budget are caught. Headless runs only log.
/// </summary>
public sealed class StudioLoop : IDisposable
{
    readonly EngineRuntime _engine;
    readonly DesktopBackend? _window;
    readonly ContentWatcher? _watcher;
    readonly HallProfiler _profiler;
    // Where F6 captures go; null outside a development run.
    readonly string? _captureDir;
    ProfileCapture? _capture;
    MemorySnapshot? _firstSnapshot;

    public StudioLoop(EngineRuntime engine, DesktopBackend? window, DevContent? dev, HallProfiler profiler, string root)
    {
        _engine = engine;
        _window = window;
        _profiler = profiler;
        if (dev is not null)
        {
            _captureDir = Path.Combine(root, "profiles");
            SlowFrames = new SlowFrameWatch(1000.0 / Math.Max(1, KavrenFrame_AppConst.GameFrameRate));
            profiler.AddView(SlowFrames);
        }
        if (window is not null)
        {
            Errors = new ErrorScreen(engine);
            Stats = new StatsOverlay(engine, window);
            Profile = new ProfileOverlay(engine, profiler, SlowFrames);
        }
        if (dev is not null)
        {
            _watcher = new ContentWatcher(dev, engine);
            _watcher.Failed += e => Errors?.Show(e);
            _watcher.Reloaded += () => Errors?.Hide();
        }
    }

    public ErrorScreen? Errors { get; }

    public StatsOverlay? Stats { get; }

    /// <summary>The profile under the stats; shown and hidden with them.</summary>
    public ProfileOverlay? Profile { get; }

    /// <summary>Frames over the frame budget, in a development run.</summary>
    public SlowFrameWatch? SlowFrames { get; }

    /// <summary>The capture F6 started, until F6 stops it.</summary>
    public ProfileCapture? Capture => _capture;

    public void BeforeFrame(int frame)
    {
        var input = _engine.Input;
        if (input.WasKeyPressed(Key.F5))
            Restart();
        if (input.WasKeyPressed(Key.F3) && Stats is not null)
            Stats.Visible = !Stats.Visible;
        if (Profile is not null && Stats is not null)
            Profile.Visible = Stats.Visible;
        if (input.WasKeyPressed(Key.F6) && _captureDir is not null)
            ToggleCapture();
        if (input.WasKeyPressed(Key.F8))
            TakeSnapshot();
        if (input.WasKeyPressed(Key.F7) && HallSession.Current?.Network is { } network)
            NextNetProfile(network);
        if (input.WasKeyPressed(Key.C) && (input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl)) && Errors?.Failure is { } failure)
        {
            _window!.ClipboardText = failure;
            Util.Log("the error text is on the clipboard");
        }
        try
        {
            _watcher?.Poll();
        }
        catch (Exception e)
        {
            // A reload that fails in a way of its own is logged; the App goes on.
            _engine.Log.Exception(e);
        }
        Stats?.BeforeFrame();
    }

    public void AfterFrame(int frame)
    {
        if (Errors is not null && Errors.Failure is null && LuaManager.startFailure is { } failed)
            Errors.Show(failed);
        if (Stats is { Visible: true })
            Stats.AfterFrame();
        Profile?.Refresh();
        if (_capture is { IsFinished: true }) ToggleCapture();
    }

    /// <summary>Starts a capture into the profiles folder of the writable root, or stops the one running and logs its report.</summary>
    public void ToggleCapture()
    {
        if (_capture is { } running)
        {
            _capture = null;
            running.Dispose();
            Util.Log(running.Report());
            return;
        }
        var name = "profile-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            _capture = new ProfileCapture(_profiler, Path.Combine(_captureDir ?? ".", name));
            Util.Log("profile: capturing to " + _capture.TracePath + " (F6 stops)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning("profile: cannot capture: " + e.Message);
        }
    }

    /// <summary>A memory snapshot: the first is the baseline, later ones show what changed since it (overlay and log).</summary>
    public MemorySnapshot TakeSnapshot()
    {
        var snapshot = MemorySnapshot.Take();
        string text;
        if (_firstSnapshot is null)
        {
            _firstSnapshot = snapshot;
            text = "baseline taken: " + snapshot.ToString().Replace('\n', ',');
        }
        else
        {
            text = snapshot.DiffFrom(_firstSnapshot).Text;
        }
        Util.Log("memory: " + text.Replace('\n', ';'));
        Profile?.ShowMemory(text);
        return snapshot;
    }

    /// <summary>The profile after the current one, in the order "none", then the built-in ones, round again; a custom one goes on with the first built-in one.</summary>
    public static void NextNetProfile(NetConditions.NetworkConditions network)
    {
        var names = NetConditions.NetProfile.Names;
        var index = -1;
        for (var i = 0; i < names.Count; i++)
            if (names[i] == network.Profile.Name)
                index = i;
        var next = index == names.Count - 1 ? NetConditions.NetProfile.None
            : NetConditions.NetProfile.Named(names[index + 1])!;
        network.Profile = next;
        Util.Log($"network conditions: {next}, seed {network.Seed}");
    }

    /// <summary>Runs the scripts again from Main; a failing entry shows on the error screen (and in the log).</summary>
    public void Restart()
    {
        if (LuaManager.inst is not { } host)
            return;
        Errors?.Hide();
        try
        {
            host.Restart();
        }
        catch (Exception e)
        {
            _engine.Log.Exception(e);
        }
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        if (_capture is { } capture)
        {
            _capture = null;
            capture.Dispose();
            Console.WriteLine(capture.Report());
        }
        Profile?.Dispose();
        if (SlowFrames is not null) _profiler.RemoveView(SlowFrames);
    }
}
