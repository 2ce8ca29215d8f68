using System.Numerics;
using Engine;
using Scripting;

namespace App.Studio;

/// <summary>
/// Shows a script failure over the scene instead of a black window: the message and the Lua
/// traceback, readable and copyable, until the scripts are restarted or a fix is reloaded.
/// </summary>
public sealed class ErrorScreen
{
    public const string Hint = "F5 restarts the scripts from Main · Ctrl+C copies this text";

    readonly Overlay _overlay;

    public ErrorScreen(EngineRuntime engine)
    {
        _overlay = new Overlay(engine, "ErrorScreen", 32000, new Color(0.12f, 0.02f, 0.04f, 0.9f), Vector2.Zero, Vector2.One, 18);
        engine.Log.ExceptionLogged += e =>
        {
            if (e is LuaException)
                Show(e);
        };
    }

    /// <summary>The failure shown (message and traceback); null when the screen is hidden.</summary>
    public string? Failure { get; private set; }

    /// <summary>The overlay's text model.</summary>
    public Engine.UI.TextLabel Label => _overlay.Label;

    public void Show(Exception failure)
    {
        Failure = Describe(failure);
        _overlay.Text = "Script error\n\n" + Failure + "\n\n" + Hint;
        _overlay.Visible = true;
    }

    public void Hide()
    {
        Failure = null;
        _overlay.Visible = false;
    }

    /// <summary>A Lua error's message and traceback; another failure's message.</summary>
    public static string Describe(Exception failure) =>
        failure is LuaException { LuaTraceback.Length: > 0 } lua ? lua.Message + "\n" + lua.LuaTraceback : failure.Message;
}
