using Engine;

namespace LuaFramework;

/// <summary>One call the bridge made on an activity.</summary>
public sealed record NativeCall(string Method, object?[] Args)
{
    public override string ToString() => $"{Method}({string.Join(", ", Args.Select(a => a?.ToString() ?? "null"))})";
}

/// <summary>
/// An activity for tests of scripts: it records every call, gives the results queued for a method
/// (else nothing, or 0 for a number), throws what is queued to fail a call, and sends the answers
/// queued for a method when that method is called. Callable from any thread.
/// </summary>
public sealed class ScriptedActivity(EngineRuntime runtime) : INativeActivity
{
    readonly NativeAnswers _answers = new(runtime);
    readonly object _lock = new();
    readonly List<NativeCall> _calls = [];
    readonly Dictionary<string, Queue<object?>> _results = [];
    readonly Dictionary<string, Queue<Exception>> _failures = [];
    readonly Dictionary<string, Queue<(string Answer, string? Text)>> _answersOn = [];

    /// <summary>The calls so far, in order.</summary>
    public IReadOnlyList<NativeCall> Calls
    {
        get { lock (_lock) return [.. _calls]; }
    }

    /// <summary>The next call of <paramref name="method"/> returns <paramref name="result"/>.</summary>
    public ScriptedActivity Returns(string method, object? result)
    {
        lock (_lock) Queue(_results, method).Enqueue(result);
        return this;
    }

    /// <summary>The next call of <paramref name="method"/> throws <paramref name="failure"/>, as a failing native method would.</summary>
    public ScriptedActivity Throws(string method, Exception failure)
    {
        lock (_lock) Queue(_failures, method).Enqueue(failure);
        return this;
    }

    /// <summary>The next call of <paramref name="method"/> sends the answer message <paramref name="answer"/> with <paramref name="text"/>.</summary>
    public ScriptedActivity AnswersWith(string method, string answer, string? text)
    {
        lock (_lock) Queue(_answersOn, method).Enqueue((answer, text));
        return this;
    }

    /// <summary>Sends an answer message now, as the native side does when it is ready.</summary>
    public void Answer(string answer, string? text) => _answers.Send(answer, text);

    public object? Call(string method, params object?[] args)
    {
        var signature = ActivityMethods.Check(method, args);
        object? result;
        (string Answer, string? Text)? answer = null;
        lock (_lock)
        {
            _calls.Add(new NativeCall(method, [.. args]));
            if (_failures.TryGetValue(method, out var failures) && failures.TryDequeue(out var failure))
                throw failure;
            if (_answersOn.TryGetValue(method, out var answers) && answers.TryDequeue(out var a))
                answer = a;
            result = _results.TryGetValue(method, out var results) && results.TryDequeue(out var r) ? r
                : signature.Result == typeof(int) ? 0 : null;
        }
        if (answer is { } sent)
            _answers.Send(sent.Answer, sent.Text);
        return result;
    }

    static Queue<T> Queue<T>(Dictionary<string, Queue<T>> queues, string method)
    {
        if (!queues.TryGetValue(method, out var queue))
            queues[method] = queue = new Queue<T>();
        return queue;
    }
}
