namespace Engine;

/// <summary>
/// An operation that completes later (a file request, a bundle creation, a scene load). Routines can
/// yield it to wait for its end. Whoever runs the work completes it, on the main thread.
/// </summary>
public class AsyncOperation : IFrameWait
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress { get; private set; }

    /// <summary>Null on success; the reason otherwise.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    /// <summary>Invoked once when the operation completes; at once for a handler added after that.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public void ReportProgress(float progress)
    {
        if (!IsDone) Progress = Math.Clamp(progress, 0f, 1f);
    }

    /// <summary>Marks the operation done; later calls are ignored.</summary>
    public void Complete() => Finish(null);

    /// <summary>Marks the operation done with an error; later calls are ignored.</summary>
    public void Fail(string error) => Finish(string.IsNullOrEmpty(error) ? "failed" : error);

    bool IFrameWait.IsDone => IsDone;

    /// <summary>Forgets the completion handlers added so far: none of them runs.</summary>
    private protected void DropHandlers() => _completed = null;

    private protected void Finish(string? error)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>An operation with a result.</summary>
public class AsyncOperation<T> : AsyncOperation
{
    /// <summary>The result once completed successfully; default otherwise.</summary>
    public T? Result { get; private set; }

    public void Complete(T result)
    {
        if (IsDone) return;
        Result = result;
        Finish(null);
    }
}
