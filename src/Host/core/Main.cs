using System.Collections;
using System.Text;
using Engine;

namespace LuaFramework;

/// <summary>A delayed run: the routine to run to its end, then the action to invoke (may be null).</summary>
public readonly record struct CoroutineCommand(IEnumerator Enumerator, Action? OnComplete);

/// <summary>
/// The host object's behaviour: it lives for the whole run, owns the core's frame routines, writes
/// the log file, and every frame runs the work that other threads or earlier frames queued.
/// </summary>
public sealed class Main : Behaviour
{
    /// <summary>The host object of the current session; set when it is created.</summary>
    public static Main? Inst
    {
        get => HallSession.Current?.Host;
        set => HallSession.Require().Host = value;
    }
    /// <summary>Guards both queues of the current session; reentrant, so an action may queue more work during the drain.</summary>
    public static object SyncRoot => HallSession.Require().SyncRoot;
    /// <summary>Delayed runs to be started by the next drain, in queue order.</summary>
    public static List<CoroutineCommand> PendingCoroutineInfos => HallSession.Require().PendingCoroutineInfos;
    /// <summary>Actions to be invoked by the next drain, in queue order; null entries are skipped.</summary>
    public static List<Action?> PendingActions => HallSession.Require().PendingActions;

    // Open while logging is on; every main-thread log message is appended and flushed.
    StreamWriter? _logFile;
    HallSession? _session;

    /// <summary>The session this host object belongs to; it ends with the host object.</summary>
    public HallSession Session => _session ?? throw new InvalidOperationException("the host object is not created yet");

    protected override void OnCreated()
    {
        _session = HallSession.For(Runtime);
        _session.Host = this;
        SceneObject.KeepAcrossScenes();
        // Network answers and events reach the scripts through it, so it is there before any script runs.
        Runtime.Components.Register<IO.UiLoop>();
        SceneObject.AddComponent<IO.UiLoop>();
        if (!Util.hasLog)
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(Util.logPath)!);
        _logFile = new StreamWriter(Util.logPath, append: false, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\r\n" };
        _logFile.WriteLine(Util.Stamp + "|" + DateTime.Now);
        Runtime.Log.MainThreadMessageReceived += AppendToLog;
    }

    protected override void OnStarted()
    {
        Util.CheckEnvironment();
        GameManager.Start();
    }

    protected override void OnFrame()
    {
        ForwardBackKey();
        using var mark = Runtime.Profiler.Mark(Engine.Profiling.ProfilePhase.NetworkDispatch);
        Drain();
    }

    protected override void OnApplicationPaused(bool paused)
    {
        if (paused)
        {
            Util.Log("游戏暂停 一切停止");
            Session.Notifications.OnPause?.Invoke();
        }
        else
        {
            Util.Log("游戏开始  万物生机");
            Session.Notifications.OnResume?.Invoke();
        }
    }

    void ForwardBackKey()
    {
        if (Runtime.Input.WasBackReleased && Session.IsStartOk)
            Session.Notifications.OnMenuBack?.Invoke();
    }

    protected override void OnDestroyed()
    {
        Runtime.Log.MainThreadMessageReceived -= AppendToLog;
        _logFile?.Dispose();
        _logFile = null;
        // The clients stop with the host object, and with the last session's the network loop thread,
        // which would keep the process alive. The session itself is its maker's to dispose.
        if (_session is { } session)
        {
            session.Launcher.StopAll();
            if (session.Host == this)
                session.Host = null;
        }
    }

    /// <summary>Queues an action for the main thread; callable from any thread.</summary>
    public static void PendingAction(Action? action)
    {
        var session = HallSession.Require();
        lock (session.SyncRoot)
            session.PendingActions.Add(action);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread <paramref name="time"/> seconds of game time after the next drain.</summary>
    public static void DelayRun(float time, Action? action)
    {
        var session = HallSession.Require();
        lock (session.SyncRoot)
            session.PendingCoroutineInfos.Add(new CoroutineCommand(WaitSeconds(time), action));
    }

    /// <summary>Attaches a new behaviour to the host object.</summary>
    public static new T AddComponent<T>() where T : Component, new() =>
        (Inst ?? throw new InvalidOperationException("the host object does not exist yet")).SceneObject.AddComponent<T>();

    // An exception reads like the host's error lines; its stack follows on indented lines.
    void AppendToLog(LogEntry entry)
    {
        if (_logFile is null)
            return;
        if (entry.Severity != LogSeverity.Exception)
        {
            _logFile.WriteLine(entry.Message);
            return;
        }
        _logFile.WriteLine(Util.Stamp + "\t[Error]" + entry.Message);
        foreach (var line in entry.StackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            _logFile.WriteLine("\t" + line);
    }

    /// <summary>
    /// Runs everything queued before the lock was taken, routines first. A failing entry ends the
    /// drain; the entries that already ran are dropped with it, so none runs twice, and the rest
    /// wait for the next frame.
    /// </summary>
    void Drain()
    {
        var session = Session;
        var actions = session.PendingActions;
        var routines = session.PendingCoroutineInfos;
        if (actions.Count == 0 && routines.Count == 0)
            return;
        lock (session.SyncRoot)
        {
            var started = 0;
            var ran = 0;
            try
            {
                // Counted before each entry runs, so a failing entry counts as done.
                while (started < routines.Count)
                    StartRoutine(RunThenComplete(routines[started++]));
                while (ran < actions.Count)
                    actions[ran++]?.Invoke();
                actions.Clear();
                routines.Clear();
            }
            catch
            {
                routines.RemoveRange(0, started);
                actions.RemoveRange(0, ran);
                throw;
            }
        }
    }

    static IEnumerator WaitSeconds(float seconds)
    {
        yield return new Engine.WaitSeconds(seconds);
    }

    static IEnumerator RunThenComplete(CoroutineCommand command)
    {
        yield return command.Enumerator;
        command.OnComplete?.Invoke();
    }
}
