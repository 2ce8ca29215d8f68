namespace LuaFramework;

/// <summary>
/// The application's native side as the platform bridge sees it: methods called by name with texts,
/// 32-bit integers and 32-bit floats, synchronously on the calling thread. Answers come back later as
/// messages through <see cref="NativeAnswers"/>.
/// </summary>
public interface INativeActivity
{
    /// <summary>
    /// Calls the method of that name; its result, or null for a method that returns nothing.
    /// A missing method or arguments that do not fit it throw <see cref="NativeCallException"/>;
    /// whatever the method itself throws reaches the caller.
    /// </summary>
    object? Call(string method, params object?[] args);
}

/// <summary>A call the native side cannot take: no such method, or arguments of the wrong kinds.</summary>
public sealed class NativeCallException(string message) : Exception(message);
