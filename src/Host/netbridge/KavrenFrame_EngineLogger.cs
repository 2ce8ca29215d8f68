using System.Globalization;
using ioframework;
using LuaFramework;

namespace IO;

/// <summary>
/// The network library's logger in the host: every line goes to the engine's log on the main thread,
/// through <see cref="UiLoop"/>. Debug and info are plain lines, warnings warnings, errors and fatals
/// errors; an exception is logged with its stack trace and without the message beside it.
/// </summary>
public sealed class KavrenFrame_EngineLogger : ILog
{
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
        UiLoop.Ins!.Perform(() => HostEngine.TryGet()?.Log.Exception(e));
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

    private static void Plain(string text) => UiLoop.Ins!.Perform(() => HostEngine.TryGet()?.Log.Log(text));

    private static void Warning(string text) => UiLoop.Ins!.Perform(() => HostEngine.TryGet()?.Log.Warning(text));

    private static void Failure(string text) => UiLoop.Ins!.Perform(() => HostEngine.TryGet()?.Log.Error(text));
}
