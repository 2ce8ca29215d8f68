using System.Globalization;
using ioframework;
using LuaFramework;

namespace IO;

/// <summary>
/// The network library's logger in the host: every line goes to an engine's log on its main thread,
/// through its <see cref="UiLoop"/>. One made in a hall session writes to that session's log; the one
/// the loop thread installs as the library's (the process's) writes to the one session holding the
/// loop; where several hold it (tests side by side) a line is no session's and goes to the console. Debug and info are plain lines, warnings warnings, errors and fatals
/// errors; an exception is logged with its stack trace and without the message beside it.
/// </summary>
public sealed class KavrenFrame_EngineLogger : ILog
{
    private readonly UiLoop? _ui = LuaFramework.HallSession.Current?.UiLoop;

    public void Debug(object? message) => Plain(Text(message));
    public void Debug(string message) => Plain(message);
    public void Debug(string format, params object?[] args) => Plain(Format(format, args));
    public void Error(object? message) => Failure(Text(message));
    public void Error(string message) => Failure(message);
    public void Error(string format, params object?[] args) => Failure(Format(format, args));
    public void Fatal(object? message) => Failure(Text(message));
    public void Fatal(string message) => Failure(message);
    public void Fatal(string format, params object?[] args) => Failure(Format(format, args));
    public void Info(object? message) => Plain(Text(message));
    public void Info(string message) => Plain(message);
    public void Info(string format, params object?[] args) => Plain(Format(format, args));
    public void Warn(object? message) => Warning(Text(message));
    public void Warn(string message) => Warning(message);
    public void Warn(string format, params object?[] args) => Warning(Format(format, args));

    public void Exception(string msg, Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        To(log => log.Exception(e), e.ToString());
    }

    public void Shutdown()
    {
    }

    public void Startup()
    {
    }

    private static string Text(object? message) => message?.ToString() ?? "";

    // Formatted on the calling thread, as the library's own logger does, so a bad format fails its caller.
    private static string Format(string format, object?[]? args) =>
        args is null || args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);

    private void Plain(string text) => To(log => log.Log(text), text);

    private void Warning(string text) => To(log => log.Warning(text), text);

    private void Failure(string text) => To(log => log.Error(text), text);

    private void To(Action<Engine.EngineLog> write, string text)
    {
        if ((_ui ?? KavrenFrame_Launcher.LogTarget()) is { } ui)
            ui.Perform(() => write(ui.Runtime.Log));
        else
            Console.WriteLine(text);
    }
}
