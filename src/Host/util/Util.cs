using Engine;

namespace LuaFramework;

/// <summary>
/// The host's static helper class. This part holds the directories every file operation is rooted
/// in and the host's log lines: a stamp, a tab, "[Log]", "[Warn]" or "[Error]", then the text.
/// </summary>
public static partial class Util
{
    // The paths and the log switch are the current session's (see HallSession).

    /// <summary>The data directory: released resources, extracted hall and modules, version stamps. Ends with "/".</summary>
    public static string dataPath { get => Session.dataPath; set => Session.dataPath = value; }
    /// <summary>The package directory of read-only shipped files. Ends with "/".</summary>
    public static string wwwPath { get => Session.wwwPath; set => Session.wwwPath = value; }
    /// <summary>The user directory. Ends with "/".</summary>
    public static string userPath { get => Session.userPath; set => Session.userPath = value; }
    /// <summary>The host's log file.</summary>
    public static string logPath { get => Session.logPath; set => Session.logPath = value; }
    /// <summary>Master switch of the log operations; on where there is no session.</summary>
    public static bool hasLog { get => HallSession.Current?.hasLog ?? true; set => Session.hasLog = value; }

    static HallSession Session => HallSession.Require();

    /// <summary>
    /// Hundredths of a second from the system tick count, wrapping every 100 seconds; negative while
    /// the tick count is.
    /// </summary>
    public static int Stamp => StampOf(TickCount());

    // The system tick count in ms; a test replaces it, on its own thread, to check the stamp arithmetic.
    [ThreadStatic] static Func<int>? _tickCount;
    internal static Func<int> TickCount { get => _tickCount ?? SystemTickCount; set => _tickCount = value; }
    static readonly Func<int> SystemTickCount = static () => Environment.TickCount;

    internal static int StampOf(int tickCount) => tickCount / 10 % 10000;

    public static void Log(string? str)
    {
        if (hasLog)
            HostEngine.TryGet()?.Log.Log(Stamp + "\t[Log]" + str);
    }

    public static void LogWarning(string? str)
    {
        if (hasLog)
            HostEngine.TryGet()?.Log.Warning(Stamp + "\t[Warn]" + str);
    }

    public static void LogError(string? str)
    {
        if (hasLog)
            HostEngine.TryGet()?.Log.Error(Stamp + "\t[Error]" + str);
    }

    /// <summary>Logs the message of the inner exception when there is one, else of <paramref name="e"/>; no stack trace.</summary>
    public static void LogException(Exception? e) => LogError(e is null ? "" : (e.InnerException ?? e).Message);

    /// <summary>What scripts hand over in place of an exception (a Lua error message, say), as its text.</summary>
    public static void LogException(object? e)
    {
        if (e is Exception exception)
            LogException(exception);
        else
            LogError(e?.ToString() ?? "");
    }

    /// <summary>Makes sure the settings are initialised; always true.</summary>
    public static bool CheckEnvironment()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(KavrenFrame_AppConst).TypeHandle);
        return true;
    }
}
