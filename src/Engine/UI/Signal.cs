namespace Engine.UI;

/// <summary>
/// A list of listeners that a control calls when something happens. A listener that throws is
/// logged and the others still run.
/// </summary>
public sealed class Signal
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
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

    public void Invoke(T value)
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
    public static void Report(Exception e)
    {
        if (EngineRuntime.Current is { } runtime) runtime.Log.Exception(e);
        else Console.Error.WriteLine(e);
    }
}
