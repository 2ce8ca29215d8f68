using Engine;
using Engine.Desktop;
using LuaFramework;

namespace App.Studio;

/// <summary>
/// The App's work around each frame for a studio: F5 restarts the scripts from Main, F3 shows the
/// stats, F7 switches to the next network profile (under network conditions), Ctrl+C copies a shown error; in a window a script failure shows on the error screen; in
/// a development run the content folder is watched and reloaded. Headless runs only log.
/// </summary>
public sealed class StudioLoop : IDisposable
{
    readonly EngineRuntime _engine;
    readonly DesktopBackend? _window;
    readonly ContentWatcher? _watcher;

    public StudioLoop(EngineRuntime engine, DesktopBackend? window, DevContent? dev)
    {
        _engine = engine;
        _window = window;
        if (window is not null)
        {
            Errors = new ErrorScreen(engine);
            Stats = new StatsOverlay(engine, window);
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

    public void BeforeFrame(int frame)
    {
        var input = _engine.Input;
        if (input.WasKeyPressed(Key.F5))
            Restart();
        if (input.WasKeyPressed(Key.F3) && Stats is not null)
            Stats.Visible = !Stats.Visible;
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

    public void Dispose() => _watcher?.Dispose();
}
