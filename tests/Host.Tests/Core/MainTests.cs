/*
 * Covers the host component Main: its queues of actions and delayed coroutines, its pause, resume
 * and back key notifications, and the log file it opens. Each test builds a HostHarness, calls
 * StartHost to run the first frame, queues work or raises an event, and then steps frames by hand
 * to see in which one the effect appears. The queues, script listeners and start flag are static,
 * so the harness clears the queues and tests that set the others put them back in a finally block.
 */
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Core;

public class MainTests
{
    [Fact]
    public void ActionFromWorkerThreadRunsOnMainThreadInNextFrame()
    {
        using var h = new HostHarness();
        h.StartHost();
        var mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;

        var worker = new Thread(() => Main.PendingAction(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining first proves that the action is already queued, so the null check below shows
        // that queuing alone does not run it.
        worker.Join();
        Assert.Null(ranOn);

        h.Runner.Step();
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void DrainRunsInQueueOrderSkipsNullAndRunsActionsQueuedDuringTheDrain()
    {
        using var h = new HostHarness();
        h.StartHost();
        var order = new List<string>();
        Main.PendingAction(() => order.Add("A"));
        Main.PendingAction(null);
        Main.PendingAction(() =>
        {
            order.Add("B");
            // Queued while the drain is running: C must still run in this same step, after B,
            // which means the drain looks at the queue again after each action.
            Main.PendingAction(() => order.Add("C"));
        });

        h.Runner.Step();

        Assert.Equal(["A", "B", "C"], order);
        Assert.Empty(Main.PendingActions);
    }

    [Fact]
    public void DrainStartsDelayedRunsBeforeItInvokesActionsAndCompletesEachAfterItsRoutine()
    {
        using var h = new HostHarness();
        h.StartHost();
        var order = new List<string>();
        Main.PendingAction(() => order.Add("action"));
        // The list is shared between threads and is touched under SyncRoot, the same lock the
        // harness takes to clear it.
        lock (Main.SyncRoot)
            Main.PendingCoroutineInfos.Add(new CoroutineCommand(Steps(order), () => order.Add("complete")));

        h.Runner.Step();
        // The routine runs up to its first yield before the queued action, although the action was
        // queued earlier.
        Assert.Equal(["routine", "action"], order);

        // Further frames let the routine pass its yield and finish; only then may its completion
        // callback run.
        h.Runner.Step();
        h.Runner.Step();
        Assert.Equal(["routine", "action", "routine end", "complete"], order);
        Assert.Empty(Main.PendingCoroutineInfos);
    }

    static System.Collections.IEnumerator Steps(List<string> order)
    {
        order.Add("routine");
        yield return null;
        order.Add("routine end");
    }

    [Fact]
    public void FailingActionEndsTheDrainAndTheRestRunOnceNextFrame()
    {
        using var h = new HostHarness();
        h.StartHost();
        var order = new List<string>();
        Main.PendingAction(() => order.Add("A"));
        // The exception stops this frame's drain, so B has to wait, and the error must show up in
        // the log instead of leaving Step.
        Main.PendingAction(() => throw new InvalidOperationException("boom"));
        Main.PendingAction(() => order.Add("B"));

        h.Runner.Step();
        Assert.Equal(["A"], order);
        Assert.Contains(h.Log, e => e.Message.Contains("boom"));

        h.Runner.Step();
        // One more frame than B needs: an entry left in the queue would run again here and appear
        // twice in the list.
        h.Runner.Step();
        Assert.Equal(["A", "B"], order);
    }

    [Fact]
    public void DelayRunWaitsFromTheDrainNotFromTheCall()
    {
        using var h = new HostHarness();
        h.StartHost();
        var ran = false;
        Main.DelayRun(0.5f, () => ran = true);

        // Time passing before any frame does not count towards the wait.
        h.Runner.Clock.Advance(5);
        // If the 5 seconds above counted, the 0.5 second wait would already be over in this step.
        h.Runner.Step(0.1f);            // the drain starts the wait here
        Assert.False(ran);
        for (var i = 0; i < 3; i++)
            h.Runner.Step(0.1f);
        // At most 0.4 seconds have passed since the drain, counting its own frame, so the action
        // must still be waiting.
        Assert.False(ran);
        for (var i = 0; i < 3; i++)
            h.Runner.Step(0.1f);
        // Three more steps bring the time after the drain's frame to 0.6 seconds, past the 0.5
        // asked for.
        Assert.True(ran);
    }

    [Fact]
    public void PauseAndResumeAreLoggedWithoutAnyScriptListener()
    {
        using var h = new HostHarness();
        h.StartHost();

        h.Runtime.SetApplicationPaused(true);
        h.Runtime.SetApplicationPaused(false);

        var lines = h.Messages.Where(m => m.Contains("[Log]游戏")).ToList();
        Assert.Equal(2, lines.Count);
        // A line is a signed number, a tab, the level tag and the text; the anchors make any extra
        // text fail the match.
        Assert.Matches(@"^-?\d+\t\[Log\]游戏暂停 一切停止$", lines[0]);
        Assert.Matches(@"^-?\d+\t\[Log\]游戏开始  万物生机$", lines[1]);
    }

    [Fact]
    public void BackKeyReleaseReachesTheScriptsOnlyOnceTheScriptHostStarted()
    {
        using var h = new HostHarness();
        var lua = new Engine.SceneObject(h.Runtime, "vm").AddComponent<LuaManager>().lua!;
        // The flag is static and outlives this test, so its value is kept and restored in the
        // finally block.
        var wasStarted = LuaManager.isStartOk;
        try
        {
            // The script assigns its own function to the static C# callback, so the count grows
            // only if the key release travels all the way into Lua.
            lua.DoString("backs = 0 KavrenFrame_NotificationToLua.OnMenuBack = function() backs = backs + 1 end");
            h.StartHost();
            void Press()
            {
                // Press and release are queued in separate frames, so that the release is seen as
                // a change of its own.
                h.Runtime.Input.QueueKey(Engine.Key.Escape, true);
                h.Runner.Step();
                h.Runtime.Input.QueueKey(Engine.Key.Escape, false);
                h.Runner.Step();
            }

            LuaManager.isStartOk = false;
            Press();
            // Script numbers come back as doubles, hence 0.0 and 1.0 in these comparisons.
            Assert.Equal(0.0, lua.GetGlobal("backs"));
            LuaManager.isStartOk = true;
            Press();
            Assert.Equal(1.0, lua.GetGlobal("backs"));
        }
        finally
        {
            LuaManager.isStartOk = wasStarted;
            KavrenFrame_NotificationToLua.OnMenuBack = null;
        }
    }

    [Fact]
    public void PauseAndResumeCallTheScriptListenersAfterTheirLogLines()
    {
        using var h = new HostHarness();
        h.StartHost();
        var seen = new List<string>();
        // The listener counts matching log entries at the moment it is called; a count of 1 proves
        // that the line was written before the call.
        KavrenFrame_NotificationToLua.OnPause = () => seen.Add("pause after " + h.Log.Count(e => e.Message.Contains("游戏暂停")));
        KavrenFrame_NotificationToLua.OnResume = () => seen.Add("resume after " + h.Log.Count(e => e.Message.Contains("游戏开始")));
        try
        {
            h.Runtime.SetApplicationPaused(true);
            h.Runtime.SetApplicationPaused(false);
            Assert.Equal(["pause after 1", "resume after 1"], seen);
        }
        finally
        {
            KavrenFrame_NotificationToLua.OnPause = null;
            KavrenFrame_NotificationToLua.OnResume = null;
        }
    }

    [Fact]
    public void LogFileStartsWithStampLineAndCopiesEachMessage()
    {
        using var h = new HostHarness();
        // Leaves an older log in place, to show that starting the host replaces the file instead
        // of appending to it.
        File.WriteAllText(Util.logPath, "old content\r\n");
        h.StartHost();
        Util.LogWarning("careful");

        // Read while the host is still running, so each line must have reached the file by the
        // time the logging call returns.
        var text = File.ReadAllText(Util.logPath);
        var lines = text.Split("\r\n");
        Assert.Matches(@"^-?\d+\|.+$", lines[0]);
        Assert.DoesNotContain("old content", text);
        Assert.Contains(lines, l => l.EndsWith("\t[Warn]careful"));
        Assert.EndsWith("\r\n", text);
    }

    [Fact]
    public void LogFileTakesNoLineLoggedOnAWorkerThread()
    {
        using var h = new HostHarness();
        h.StartHost();
        var worker = new Thread(() => Util.Log("from a worker"));
        worker.Start();
        worker.Join();
        Util.Log("from the main thread");
        // Two frames give a line deferred from the worker the chance to be written, so its absence
        // is not just a matter of timing.
        h.Runner.Steps(2);

        var text = File.ReadAllText(Util.logPath);
        Assert.Contains("[Log]from the main thread", text);
        Assert.DoesNotContain("from a worker", text);
    }

    [Fact]
    public void ScriptPrintsAndExceptionsReachTheLogFileAsHostLines()
    {
        using var h = new HostHarness();
        h.StartHost();
        LuaManager.inst!.lua!.DoString("print('dealt', 21, nil, true)");
        h.Runtime.Log.Exception(new InvalidOperationException("table broke"));

        var lines = File.ReadAllText(Util.logPath).Split("\r\n");
        // The printed values are joined by tabs, with nil and true spelled out, and carry the same
        // stamp and tag as the host's own lines.
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^-?\d+\t\[Log\]dealt\t21\tnil\ttrue$"));
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^-?\d+\t\[Error\]InvalidOperationException: table broke$"));
    }

    [Fact]
    public void AddComponentAttachesToTheHostObject()
    {
        using var h = new HostHarness();
        var main = h.StartHost();
        var added = Main.AddComponent<Marker>();
        // The static call takes no target, so the component has to land on the scene object that
        // carries Main.
        Assert.Same(main.SceneObject, added.SceneObject);
    }

    sealed class Marker : Engine.Behaviour;
}
