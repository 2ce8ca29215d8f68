/*
 * Stands in for the application's event handler and records the session events, so tests can wait
 * for them by name and inspect their values. Callbacks enqueue from whichever thread raises them,
 * and tests read copies of the queue from their own.
 */
using System.Collections.Concurrent;
using ioframework;

namespace IOFramework.Tests.Infrastructure;

/// <summary>Records every event with the thread it came on.</summary>
public sealed class RecordingDispatcher : IDispatcher
{
    public sealed record Event(string Name, Session? Session, object? Value, int ThreadId);

    private readonly ConcurrentQueue<Event> _events = new();

    /// <summary>How peer requests are answered; by default with the request data.</summary>
    public Action<Session, byte[], Action<Result>> OnRequestHandler { get; set; } = (_, data, reply) => reply(new Result(0, data));

    public IReadOnlyList<Event> Events => _events.ToArray();

    public IEnumerable<Event> Named(string name) => Events.Where(e => e.Name == name);

    /// <summary>
    /// Counts events since the dispatcher was created, not since the call: waiting for a second
    /// "OnOpen" needs count 2.
    /// </summary>
    public bool WaitFor(string name, int count = 1, int milliseconds = 5000) =>
        Wait.Until(() => Named(name).Count() >= count, milliseconds);

    public void OnPush(Session session, byte[] data) => Add("OnPush", session, data);

    public void OnRequest(Session session, byte[] data, Action<Result> reply)
    {
        // Recorded before the handler runs, so the request is visible even if the handler throws
        // or holds back its reply.
        Add("OnRequest", session, data);
        OnRequestHandler(session, data, reply);
    }

    public void OnClose(Session session, SessionCloseReason reason) => Add("OnClose", session, reason);

    public void OnOpen(Session session) => Add("OnOpen", session, null);

    public void OnError(string message) => Add("OnError", null, message);

    private void Add(string name, Session? session, object? value) =>
        _events.Enqueue(new Event(name, session, value, Environment.CurrentManagedThreadId));
}
