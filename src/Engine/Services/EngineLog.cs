using System.Collections.Concurrent;

namespace Engine;

public enum LogSeverity
{
    Plain,
    Warning,
    Error,
    Exception,
}

/// <summary>One message of the engine log. <see cref="StackTrace"/> is empty except for exceptions.</summary>
public readonly record struct LogEntry(string Message, string StackTrace, LogSeverity Severity);

/// <summary>
/// The engine's log. <see cref="MessageReceived"/> handlers run on the main thread only: messages
/// from other threads reach them at the start of the next frame. <see cref="MessageReceivedThreaded"/>
/// handlers run at once on the logging thread; <see cref="MainThreadMessageReceived"/> handlers get only
/// the main thread's own messages. Messages are echoed to the console unless turned off;
/// there a warning, error or exception that repeats is written once, then as a count.
/// A handler that throws is reported on the console and does not stop the others.
/// </summary>
public sealed class EngineLog
{
    private readonly int _mainThreadId;

    // Messages logged off the main thread, waiting for the main-thread handlers.
    private readonly ConcurrentQueue<LogEntry> _fromOtherThreads = new();

    private readonly object _consoleLock = new();

    private readonly RepeatFolding _repeats = new();

    internal EngineLog(int mainThreadId, bool echoToConsole)
    {
        _mainThreadId = mainThreadId;
        EchoToConsole = echoToConsole;
    }

    public bool EchoToConsole { get; set; }

    public event Action<LogEntry>? MessageReceived;

    public event Action<LogEntry>? MessageReceivedThreaded;

    /// <summary>Messages logged on the main thread, at once; other threads' messages never reach these handlers.</summary>
    public event Action<LogEntry>? MainThreadMessageReceived;

    /// <summary>Raised with every exception logged on the main thread, after its message; for a screen that shows the failure.</summary>
    public event Action<Exception>? ExceptionLogged;

    public void Log(string message) => Write(new LogEntry(message ?? "", "", LogSeverity.Plain));

    public void Warning(string message) => Write(new LogEntry(message ?? "", "", LogSeverity.Warning));

    public void Error(string message) => Write(new LogEntry(message ?? "", "", LogSeverity.Error));

    /// <summary>Logs an exception as "Type: message" with its stack trace; the context object, when given, is named after it.</summary>
    public void Exception(Exception exception, EngineObject? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var text = $"{exception.GetType().Name}: {exception.Message}";
        var trace = exception.StackTrace ?? "";
        if (context is not null) trace = trace.Length == 0 ? $"(in {Describe(context)})" : $"{trace}\n(in {Describe(context)})";
        Write(new LogEntry(text, trace, LogSeverity.Exception));
        if (Environment.CurrentManagedThreadId != _mainThreadId || ExceptionLogged is not { } handlers) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Exception>)d)(exception);
            }
            catch (Exception e)
            {
                lock (_consoleLock) Console.Error.WriteLine($"[log handler failed] {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Echoes the count of repeats not yet reported; the runtime does it when it ends.</summary>
    public void FlushRepeats()
    {
        LogEntry? report;
        lock (_repeats) report = _repeats.Flush();
        if (report is { } r && EchoToConsole) Echo(r);
    }

    private void Write(LogEntry entry)
    {
        if (EchoToConsole) EchoFolded(entry);
        Dispatch(MessageReceivedThreaded, entry);
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            Dispatch(MainThreadMessageReceived, entry);
            Dispatch(MessageReceived, entry);
        }
        else _fromOtherThreads.Enqueue(entry);
    }

    /// <summary>Hands the messages of other threads to the main-thread handlers; called by the frame loop.</summary>
    internal void DeliverFromOtherThreads()
    {
        while (_fromOtherThreads.TryDequeue(out var entry)) Dispatch(MessageReceived, entry);
    }

    private void Dispatch(Action<LogEntry>? handlers, LogEntry entry)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<LogEntry>)d)(entry);
            }
            catch (Exception e)
            {
                lock (_consoleLock) Console.Error.WriteLine($"[log handler failed] {e.GetType().Name}: {e.Message}");
            }
        }
    }

    // The console folds a failure that repeats into one line and a count; the handlers (the log file) see every message.
    private void EchoFolded(LogEntry entry)
    {
        bool admitted;
        LogEntry? report;
        lock (_repeats) admitted = _repeats.Admit(entry, out report);
        if (report is { } r) Echo(r);
        if (admitted) Echo(entry);
    }

    private void Echo(LogEntry entry)
    {
        lock (_consoleLock)
        {
            switch (entry.Severity)
            {
                case LogSeverity.Plain:
                    Console.Out.WriteLine(entry.Message);
                    break;
                case LogSeverity.Warning:
                    Console.Error.WriteLine("[Warning] " + entry.Message);
                    break;
                case LogSeverity.Error:
                    Console.Error.WriteLine("[Error] " + entry.Message);
                    break;
                default:
                    Console.Error.WriteLine("[Exception] " + entry.Message);
                    if (entry.StackTrace.Length > 0) Console.Error.WriteLine(entry.StackTrace);
                    break;
            }
        }
    }

    private static string Describe(EngineObject o) => o is Component c ? $"{c.GetType().Name} of \"{c.Name}\"" : $"\"{o.Name}\"";
}
