using ioframework;

namespace Host.Tests.Infrastructure;

/// <summary>
/// Forwards every line to the logger it wraps, but holds the thread that logs a line starting with
/// <paramref name="prefix"/> until <see cref="Release"/> (or a generous deadline): a client start
/// held there stands for one whose host-name resolution takes long.
/// </summary>
public sealed class HoldingLog(ILog inner, string prefix) : ILog
{
    readonly ManualResetEventSlim _released = new();
    volatile bool _holding;
    volatile bool _passed;

    public bool Holding => _holding;
    public bool Passed => _passed;

    public void Release() => _released.Set();

    public void Debug(string format, params object?[] args)
    {
        if (format.StartsWith(prefix, StringComparison.Ordinal))
        {
            _holding = true;
            _released.Wait(TimeSpan.FromSeconds(15));
            _holding = false;
            _passed = true;
        }
        inner.Debug(format, args);
    }

    public void Debug(object? message) => inner.Debug(message);
    public void Debug(string message) => inner.Debug(message);
    public void Error(object? message) => inner.Error(message);
    public void Error(string message) => inner.Error(message);
    public void Error(string format, params object?[] args) => inner.Error(format, args);
    public void Fatal(object? message) => inner.Fatal(message);
    public void Fatal(string message) => inner.Fatal(message);
    public void Fatal(string format, params object?[] args) => inner.Fatal(format, args);
    public void Info(object? message) => inner.Info(message);
    public void Info(string message) => inner.Info(message);
    public void Info(string format, params object?[] args) => inner.Info(format, args);
    public void Warn(object? message) => inner.Warn(message);
    public void Warn(string message) => inner.Warn(message);
    public void Warn(string format, params object?[] args) => inner.Warn(format, args);
    public void Exception(string message, Exception exception) => inner.Exception(message, exception);
    public void Shutdown() => inner.Shutdown();
}
