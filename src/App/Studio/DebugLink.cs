using System.Numerics;
using Engine;
using LuaFramework;
using Scripting;
using Scripting.Debugging;

namespace App.Studio;

/// <summary>
/// The App's side of <c>--debug</c>: the debugger follows the hall session's VM (attached to each VM the
/// session builds, the first start's and every restart's, before a script runs in it), hears the log, and while the scripts are stopped keeps the window drawn with
/// a "paused" mark and leaves the stop out of the frame clock.
/// </summary>
public sealed class DebugLink : IDisposable
{
    readonly EngineRuntime _engine;
    readonly LuaDebugger _debugger;
    readonly bool _wait;
    readonly Overlay? _mark;
    readonly HallSession _session;
    bool _waited;

    DebugLink(EngineRuntime engine, HallSession session, LuaDebugger debugger, bool wait, bool window)
    {
        _engine = engine;
        _session = session;
        _debugger = debugger;
        _wait = wait;
        if (window)
        {
            _mark = new Overlay(engine, "DebuggerPaused", sortOrder: 32001, new Color(0.1f, 0.2f, 0.5f, 0.85f), new Vector2(0.3f, 0.94f), new Vector2(0.7f, 1f), 18)
            {
                Text = "Paused in the debugger: continue from your editor",
            };
        }
        engine.Log.MessageReceived += debugger.Output;
        session.VmBuilt += debugger.Attach;
        if (session.Lua is { } built)
            debugger.Attach(built);
        debugger.Paused += _ => { if (_mark is not null) _mark.Visible = true; };
        debugger.Resumed += held =>
        {
            if (_mark is not null) _mark.Visible = false;
            engine.Time.Exclude(held);
        };
        debugger.WhilePaused = KeepWindow;
    }

    /// <summary>Opens the debugger's port; null (and the reason on <paramref name="error"/>) when it cannot be opened.</summary>
    public static DebugLink? Open(EngineRuntime engine, HallSession session, int port, bool wait, bool window, IReadOnlyList<string> sourceRoots, TextWriter error)
    {
        LuaDebugger debugger;
        try
        {
            debugger = new LuaDebugger(new LuaDebuggerOptions { Port = port, SourceRoots = sourceRoots, Log = engine.Log });
        }
        catch (System.Net.Sockets.SocketException e)
        {
            error.WriteLine($"cannot listen for a debugger on 127.0.0.1:{port}: {e.Message}");
            return null;
        }
        engine.Log.Log($"debugger: listening on 127.0.0.1:{debugger.Port}");
        return new DebugLink(engine, session, debugger, wait, window);
    }

    // Between the client's requests while stopped or waiting: the scene as it stands; false once the window closes.
    bool KeepWindow()
    {
        if (_mark is null) return true;
        _engine.DrawHeldFrame();
        return !_engine.Graphics.ShouldClose;
    }

    /// <summary>Before each frame: serve the client, and with --debug-wait hold the scripts' start.</summary>
    public void BeforeFrame()
    {
        _debugger.Pump();
        // The VM exists from the first frames; the script entry runs once the hall is deployed, later.
        if (_wait && !_waited && _debugger.Vm is not null && !_session.IsStartOk)
        {
            _waited = true;
            _debugger.WaitForConfiguration(KeepWindow);
        }
    }

    public void Dispose()
    {
        _engine.Log.MessageReceived -= _debugger.Output;
        _session.VmBuilt -= _debugger.Attach;
        _debugger.Dispose();
    }
}
