/*
 * Checks how the log hands entries to its handlers. Ordinary handlers run on the main thread, so a
 * message from another thread waits for the next frame, while threaded handlers run at once on the
 * thread that logs. The remaining tests cover how an exception becomes an entry and how one
 * failing handler affects the rest.
 */
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Services;

public class EngineLogTests
{
    [Fact]
    public void Messages_of_other_threads_reach_main_thread_handlers_next_frame_and_threaded_handlers_at_once()
    {
        using var runner = TestEngine.Create(out var mainLog);
        var log = runner.Runtime.Log;
        var mainThread = Environment.CurrentManagedThreadId;
        var handlerThreads = new List<int>();
        var threaded = new List<(LogEntry Entry, int Thread)>();
        log.MessageReceived += _ => handlerThreads.Add(Environment.CurrentManagedThreadId);
        // This handler runs on whichever thread logs, so the list needs the lock.
        log.MessageReceivedThreaded += e => { lock (threaded) threaded.Add((e, Environment.CurrentManagedThreadId)); };

        int worker = 0;
        var t = new Thread(() =>
        {
            worker = Environment.CurrentManagedThreadId;
            log.Warning("from worker");
        });
        t.Start();
        // Joining first guarantees that the worker has logged before the main thread does. The
        // main message still arrives first, since the other is held until Step.
        t.Join();
        log.Error("from main");

        Assert.Equal([new LogEntry("from main", "", LogSeverity.Error)], mainLog);
        runner.Step();
        Assert.Equal(["from main", "from worker"], mainLog.Select(e => e.Message));
        Assert.All(handlerThreads, id => Assert.Equal(mainThread, id));
        Assert.Contains(threaded, x => x.Entry.Message == "from worker" && x.Thread == worker);
    }

    [Fact]
    public void Exceptions_are_logged_with_type_message_trace_and_context()
    {
        using var runner = TestEngine.Create(out var log);
        var obj = new SceneObject("thing");
        // The exception is really thrown because one that is merely constructed has no stack trace
        // to check.
        try { throw new FormatException("bad"); }
        catch (Exception e) { runner.Runtime.Log.Exception(e, obj); }
        var entry = Assert.Single(log);
        Assert.Equal(LogSeverity.Exception, entry.Severity);
        Assert.Equal("FormatException: bad", entry.Message);
        Assert.Contains(nameof(Exceptions_are_logged_with_type_message_trace_and_context), entry.StackTrace);
        Assert.Contains("\"thing\"", entry.StackTrace);
    }

    [Fact]
    public void A_failing_handler_does_not_stop_the_others()
    {
        using var runner = TestEngine.Create(out var log);
        runner.Runtime.Log.MessageReceived += _ => throw new InvalidOperationException("handler");
        var after = new List<string>();
        runner.Runtime.Log.MessageReceived += e => after.Add(e.Message);
        runner.Runtime.Log.Log("hello");
        Assert.Equal(["hello"], after);
        // The list holds one entry, so the exception from the failing handler was not delivered to
        // it as a further message.
        Assert.Single(log);
    }
}
