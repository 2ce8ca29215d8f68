using System.Collections;
using Engine;

namespace LuaFramework;

/// <summary>
/// Deploys the resources: at start it releases the packaged files into the data directory when the
/// version stamps ask for it, then loads the hall's bundles and starts the script host; later it
/// loads a game module's bundles and reloads hall bundles on the scripts' request.
/// </summary>
public sealed partial class KavrenFrame_GameManager
{
    /// <summary>The current session's instance, created on its first use.</summary>
    public static KavrenFrame_GameManager Inst
    {
        get => HallSession.Require().GameManager;
        set => HallSession.Require().GameManagerInstance = value;
    }

    /// <summary>A new instance, as a new process would make: its stamp check runs again.</summary>
    internal static void Renew() => Inst = new();

    internal static KavrenFrame_GameManager Create() => new();

    /// <summary>Completion callback of the module load under way; a new load replaces it.</summary>
    Action<string>? _startCllback;

    /// <summary>Set by the stamp check at construction when a release is due; never cleared.</summary>
    readonly bool _needReleadeFile;
    /// <summary>Text of the hall list during the start extraction; null outside it.</summary>
    string? _filesContent;
    /// <summary>The parsed hall list during the start extraction.</summary>
    OrderedDictionary<string, string> _filesMap = new();
    /// <summary>What the start's release and extraction found of the hall; null outside them.</summary>
    HallDeploy? _startDeploy;

    KavrenFrame_GameManager()
    {
        var engine = HostEngine.Runtime;
        engine.Screen.SleepTimeout = Screen.NeverSleep;
        engine.Screen.FullScreen = true;
        engine.Time.TargetFrameRate = AppConst.GameFrameRate;
        _needReleadeFile = VersionStamps.ReleaseDue(Util.dataPath, ResBuildTime.BuildTime, engine.Platform.ApplicationVersion);
    }

    /// <summary>Development mode starts the scripts at once; otherwise a release or an extraction runs.</summary>
    public static void Start()
    {
        if (AppConst.UseResourcesLoad)
        {
            LuaManager.Require().InitStart();
            return;
        }
        // Before anything reads the data directory: an interrupted switch completes, a failing version goes back.
        HallSession.Require().Updater.RecoverAtStart();
        if (Inst._needReleadeFile || AppConst.DebugMode)
            StartRoutine(Inst.OnReleaseFile());
        else
            StartRoutine(Inst.OnExtractResource());
    }

    /// <summary>Parses a bundle list; names that would leave the list's directory are skipped with an error line.</summary>
    public static OrderedDictionary<string, string> LoadFilesMap(string content) =>
        BundleList.Parse(content, name => Util.LogError("bundle list skips a name outside its directory: " + name));

    static FrameRoutine StartRoutine(IEnumerator routine) =>
        (Main.Inst ?? throw new InvalidOperationException("the host object does not exist yet")).StartRoutine(routine);

    static string HallListName => AppConst.AssetsConfig + ".ablist";

    static string ModuleListName(string code) => code + AppConst.AssetsConfig + ".ablist";

    static string ApplicationVersion => HostEngine.Runtime.Platform.ApplicationVersion;

    /// <summary>Writes whichever version stamp is missing.</summary>
    public static void WriteResourceBuildTime() =>
        VersionStamps.WriteMissing(Util.dataPath, ResBuildTime.BuildTime, ApplicationVersion);
}
