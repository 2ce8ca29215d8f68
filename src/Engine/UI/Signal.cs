namespace Engine.UI;

/// <summary>
/// A list of listeners that a control calls when something happens. When the control fires it, a
/// listener that throws is logged and the others still run. When a caller invokes it by hand, every
/// listener still runs, and the first failure then reaches that caller (a script's pcall, say).
/// </summary>
public sealed class Signal
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs every listener; the first failure is thrown once all have run, later ones are logged.</summary>
    public void Invoke()
    {
        Exception? first = null;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { SignalLog.Keep(ref first, e); }
        }
        SignalLog.Rethrow(first);
    }

    /// <summary>The control's own firing: failures are logged and never reach the control.</summary>
    internal void Fire()
    {
        // A listener may add or remove listeners; the ones present at the start run.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { SignalLog.Report(e); }
        }
    }
}

/// <summary>A list of listeners that take the new value of a control.</summary>
public sealed class Signal<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs every listener; the first failure is thrown once all have run, later ones are logged.</summary>
    public void Invoke(T value)
    {
        Exception? first = null;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { SignalLog.Keep(ref first, e); }
        }
        SignalLog.Rethrow(first);
    }

    /// <summary>The control's own firing: failures are logged and never reach the control.</summary>
    internal void Fire(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { SignalLog.Report(e); }
        }
    }
}

internal static class SignalLog
{
    public static void Keep(ref Exception? first, Exception e)
    {
        if (first is null) first = e;
        else Report(e);
    }

    public static void Rethrow(Exception? first)
    {
        if (first is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }

    public static void Report(Exception e)
    {
        if (EngineRuntime.Current is { } runtime) runtime.Log.Exception(e);
        else Console.Error.WriteLine(e);
    }
}
