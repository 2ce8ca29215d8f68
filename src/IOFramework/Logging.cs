/*
 * Sends diagnostics through one replaceable static logger, which starts out as a console writer.
 * Callers read Logger.Ins for each message, so a replacement takes effect from the next one. In
 * the default logger the level methods differ only in name: a lone message and a format with
 * arguments each end in their own private Write.
 */
using System.Globalization;
namespace ioframework;

/// <summary>The library's logging seam; every diagnostic of the library goes through <see cref="Logger.Ins"/>.</summary>
public interface ILog
{
    void Debug(object? message);
    void Debug(string message);
    void Debug(string format, params object?[] args);
    void Error(object? message);
    void Error(string message);
    void Error(string format, params object?[] args);
    void Fatal(object? message);
    void Fatal(string message);
    void Fatal(string format, params object?[] args);
    void Info(object? message);
    void Info(string message);
    void Info(string format, params object?[] args);
    void Warn(object? message);
    void Warn(string message);
    void Warn(string format, params object?[] args);
    void Exception(string message, Exception exception);
    void Shutdown();
}

public static class Logger
{
    // Set once before the loop runs jobs, read from any thread afterwards.
    private static volatile ILog _ins = new DefaultLogger();

    public static ILog Ins
    {
        get => _ins;
        // Null is refused, so the getter always yields a logger and callers need no check.
        set => _ins = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>Writes every line on standard output, without level or time.</summary>
public class DefaultLogger : ILog
{
    public void Startup()
    {
    }

    public void Debug(object? message) => Write(message);
    /// <summary>
    /// A lone string binds here rather than to the params overload, so braces in it are printed as
    /// they stand.
    /// </summary>
    public void Debug(string message) => Write(message);
    public void Debug(string format, params object?[] args) => Write(format, args);
    public void Error(object? message) => Write(message);
    public void Error(string message) => Write(message);
    public void Error(string format, params object?[] args) => Write(format, args);
    public void Fatal(object? message) => Write(message);
    public void Fatal(string message) => Write(message);
    public void Fatal(string format, params object?[] args) => Write(format, args);
    public void Info(object? message) => Write(message);
    public void Info(string message) => Write(message);
    public void Info(string format, params object?[] args) => Write(format, args);
    public void Warn(object? message) => Write(message);
    public void Warn(string message) => Write(message);
    public void Warn(string format, params object?[] args) => Write(format, args);

    /// <summary>
    /// The text prefers the inner exception, but the stack trace is the outer one's; it is null,
    /// and prints as nothing, for an exception never thrown.
    /// </summary>
    public void Exception(string message, Exception exception) =>
        Write("{0}:{1}:{2}", [message, ExceptionMessage(exception), exception.StackTrace]);

    public void Shutdown()
    {
    }

    /// <summary>The inner exception's message when there is one, otherwise the exception's own.</summary>
    internal static string ExceptionMessage(Exception exception) =>
        string.IsNullOrEmpty(exception.InnerException?.Message) ? exception.Message : exception.InnerException!.Message;

    /// <summary>
    /// A null message prints an empty line.
    /// </summary>
    private static void Write(object? message) => Console.Out.WriteLine(message?.ToString());

    /// <summary>
    /// Without arguments the format is not parsed, so stray braces cannot throw; with arguments, a
    /// malformed format throws FormatException to the caller.
    /// </summary>
    private static void Write(string format, object?[]? args) =>
        Console.Out.WriteLine(args is null || args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args));
}
