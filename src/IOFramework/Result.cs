namespace ioframework;

/// <summary>Error numbers of responses; they travel as unsigned 16-bit values.</summary>
public enum NetError
{
    Success = 0,
    ExceptionCatched = 1,
    Write = 2,
    Read = 3,
    RequestDataIsEmpty = 4,
    SerialConflict = 5,
    NoHandler = 6,
    ReadErrorNo = 7,
    SessionClosed = 8,
    PushDataIsEmpty = 9,
    End = 10,
}

public enum SessionCloseReason
{
    Stop = 0,
    ClosedByRemotePeer = 1,
    ReadError = 2,
    WriteError = 3,
    PackError = 4,
    Replaced = 5,
}

/// <summary>The outcome of a request, or the answer to a peer's request.</summary>
public class Result
{
    public Result(ushort err) => Err = err;

    public Result(ushort err, byte[]? data)
    {
        Err = err;
        Data = data;
    }

    public Result(ushort err, byte[]? data, Action<object?>? callback)
    {
        Err = err;
        Data = data;
        Callback = callback;
    }

    public Result(ushort err, byte[]? data, Action<object?>? callback, object? callbackData)
    {
        Err = err;
        Data = data;
        Callback = callback;
        CallbackData = callbackData;
    }

    public Result(ushort err, Action<object?>? callback)
    {
        Err = err;
        Callback = callback;
    }

    public Result(ushort err, Action<object?>? callback, object? callbackData)
    {
        Err = err;
        Callback = callback;
        CallbackData = callbackData;
    }

    /// <summary>0 for success, otherwise a <see cref="NetError"/> code or a number chosen by the peer.</summary>
    public ushort Err { get; }
    public byte[]? Data { get; }
    /// <summary>Run after the response to a peer's request has been sent.</summary>
    public Action<object?>? Callback { get; }
    public object? CallbackData { get; set; }

    public static implicit operator Result(ushort err) => new(err);
    public static implicit operator Result(NetError err) => new((ushort)err);
    public static implicit operator bool(Result? result) => result is not null && result.Err == 0;
}
