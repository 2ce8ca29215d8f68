/*
 * Collects the library's log output in memory so that tests can assert on levels and texts. The
 * logging overloads turn their arguments into one string and pass it to Add, which appends under a
 * lock because lines can come from several threads. A test takes a Mark before it acts and then
 * reads or awaits the lines after it, so output of earlier tests in the shared recorder does not
 * count.
 */
using ioframework;

namespace IOFramework.Tests.Infrastructure;

public enum LogLevel
{
    Debug,
    Info,
    Warn,
    Error,
    Fatal,
    Exception,
}

public sealed record LogLine(LogLevel Level, string Text);

/// <summary>Keeps every library log line so that tests can look for the exact texts.</summary>
public sealed class LogRecorder : ILog
{
    private readonly object _lock = new();
    private readonly List<LogLine> _lines = new();

    /// <summary>Runs on the logging thread for every line, after it is kept; a test can hold that thread in it.</summary>
    public Action<LogLine>? Tap { get; set; }

    /// <summary>A position to read later lines from.</summary>
    public int Mark()
    {
        lock (_lock)
            return _lines.Count;
    }

    /// <summary>
    /// Copies the tail under the lock, so the caller can enumerate it while other threads go on
    /// logging. A mark equal to the current count gives an empty list.
    /// </summary>
    public IReadOnlyList<LogLine> Since(int mark)
    {
        lock (_lock)
            return _lines.Skip(mark).ToList();
    }

    /// <summary>
    /// Polls with a fresh copy of the lines at each try, so match runs outside the lock.
    /// </summary>
    public bool WaitFor(int mark, Func<LogLine, bool> match, int milliseconds = 5000) =>
        Wait.Until(() => Since(mark).Any(match), milliseconds);

    public void Debug(object? message) => Add(LogLevel.Debug, message?.ToString());
    public void Debug(string message) => Add(LogLevel.Debug, message);
    public void Debug(string format, params object?[] args) => Add(LogLevel.Debug, Format(format, args));
    public void Error(object? message) => Add(LogLevel.Error, message?.ToString());
    public void Error(string message) => Add(LogLevel.Error, message);
    public void Error(string format, params object?[] args) => Add(LogLevel.Error, Format(format, args));
    public void Fatal(object? message) => Add(LogLevel.Fatal, message?.ToString());
    public void Fatal(string message) => Add(LogLevel.Fatal, message);
    public void Fatal(string format, params object?[] args) => Add(LogLevel.Fatal, Format(format, args));
    public void Info(object? message) => Add(LogLevel.Info, message?.ToString());
    public void Info(string message) => Add(LogLevel.Info, message);
    public void Info(string format, params object?[] args) => Add(LogLevel.Info, Format(format, args));
    public void Warn(object? message) => Add(LogLevel.Warn, message?.ToString());
    public void Warn(string message) => Add(LogLevel.Warn, message);
    public void Warn(string format, params object?[] args) => Add(LogLevel.Warn, Format(format, args));
    /// <summary>
    /// Keeps the message of the outer exception, without its inner exception or stack trace.
    /// </summary>
    public void Exception(string message, Exception exception) => Add(LogLevel.Exception, message + ": " + exception.Message);

    public void Shutdown()
    {
    }

    /// <summary>
    /// With no arguments the text is kept as it is, so literal braces such as "{0}" do not reach
    /// string.Format, which would throw for the missing argument.
    /// </summary>
    private static string Format(string format, object?[] args) => args.Length == 0 ? format : string.Format(format, args);

    private void Add(LogLevel level, string? text)
    {
        var line = new LogLine(level, text ?? string.Empty);
        lock (_lock)
            _lines.Add(line);
        // Called after the lock is released: a tap that blocks this thread does not keep others
        // from reading or adding lines.
        Tap?.Invoke(line);
    }
}
