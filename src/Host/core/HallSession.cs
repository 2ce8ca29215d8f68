using Engine;
using Engine.Assets;
using Scripting;

namespace LuaFramework;

/// <summary>
/// One run of the hall: it owns the host's state for one engine instance — the VM and the one
/// routine that builds it, the script loader, the main-thread queues, the launcher's clients, the
/// sounds, the paths, the settings, the platform bridge, the bundle registry — and releases all of
/// it when disposed. The names scripts and callers know (<see cref="LuaManager.inst"/>,
/// <see cref="Main.Inst"/>, <see cref="KavrenFrame_GameManager.Inst"/>, <see cref="Util.dataPath"/>,
/// the launcher, ...) forward to <see cref="Current"/>.
/// </summary>
/// <remarks>
/// The current session is the one made last in the calling flow of execution, as
/// <see cref="EngineRuntime.Current"/> is for the engine: two sessions (two tests, say) live side
/// by side in one process. Threads the session starts never read it ambiently; what they need
/// they are given.
/// </remarks>
public sealed class HallSession : IDisposable
{
    // Flows with the execution context, as the engine's current instance does.
    static readonly AsyncLocal<HallSession?> s_current = new();

    /// <summary>The session made last in this flow of execution and not disposed; null when there is none.</summary>
    public static HallSession? Current => s_current.Value is { IsDisposed: false } session ? session : null;

    /// <summary>
    /// The current session; where there is none yet, a new one on the engine instance of this flow of
    /// execution (as the host object would make), else a clear failure.
    /// </summary>
    public static HallSession Require() => Current
        ?? (EngineRuntime.Current is { } runtime ? new HallSession(runtime)
            : throw new InvalidOperationException("no hall session in this flow of execution: the host object (Main) or the script host (LuaManager) makes one"));

    /// <summary>The current session when it runs on <paramref name="runtime"/>; else a new session on it, which becomes current.</summary>
    public static HallSession For(EngineRuntime runtime) =>
        Current is { } session && ReferenceEquals(session.Runtime, runtime) ? session : new HallSession(runtime);

    public HallSession(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Runtime = runtime;
        Settings = HallSettings.Defaults.Copy();
        var platform = runtime.Platform;
        var root = WithSlash(platform.UserDataRoot);
        wwwPath = WithSlash(platform.PackagedAssetsPath);
        dataPath = root + "Data/";
        userPath = root + "User/";
        logPath = root + "log.txt";
        Loader = new KavrenFrame_LuaLoader(Settings.LuaBundleMode) { SourceRoot = Settings.ScriptSourceRoot };
        foreach (var folder in Settings.ScriptFolders)
            Loader.AddSearchPath(folder);
        Launcher = new IO.LauncherClients(this);
        Updater = new HallUpdater(new UpdateStore(platform.UserDataRoot) { Log = Util.Log }, wwwPath, PostToMain, () => Restart()) { HttpHandler = HttpHandler, Enabled = Settings.LiveUpdates };
        s_current.Value = this;
        Util.Log("Util -- wwwPath:" + wwwPath);
        Util.Log("Util -- appPath" + root);
    }

    /// <summary>The engine instance the hall runs on.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>The hall's live updates; made with the session, disposed with it.</summary>
    public HallUpdater Updater { get; }

    // The updater's workers hand their callbacks over here; the host object drains them every frame.
    void PostToMain(Action action)
    {
        lock (SyncRoot)
            PendingActions.Add(action);
    }

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>The switches of deployment and script loading; a copy of <see cref="HallSettings.Defaults"/> at creation.</summary>
    public HallSettings Settings { get; }

    // Paths (Util's). Each ends with "/", but the log file's.
    internal string dataPath, wwwPath, userPath, logPath;
    internal bool hasLog = true;

    /// <summary>The script loader: the script maps and the search paths; kept across restarts.</summary>
    public KavrenFrame_LuaLoader Loader { get; set; }

    /// <summary>The host object's behaviour, once it is created.</summary>
    public Main? Host { get; internal set; }

    /// <summary>The script host behaviour, once it is created.</summary>
    public LuaManager? ScriptHost { get; internal set; }

    /// <summary>The VM; built with the script host, rebuilt by every restart, closed with the session.</summary>
    public LuaState? Lua { get; private set; }

    /// <summary>The per-frame driver on the host object; attached once the script entry ran.</summary>
    public LuaFrameDriver? FrameDriver { get; private set; }

    /// <summary>
    /// The hall's profiler: the frame phases and the Lua stacks of whichever VM runs the scripts, so a
    /// capture goes on across a restart; made at first use, released with the session.
    /// </summary>
    public Profiling.HallProfiler Profiler =>
        _profiler ??= new Profiling.HallProfiler(Runtime, () => Lua, chunk => Profiling.ScriptSources.ContentPathOf(this, chunk));

    Profiling.HallProfiler? _profiler;

    /// <summary>False until the script entry ran.</summary>
    public bool IsStartOk { get; set; }

    /// <summary>Why the script entry failed, when it did; null before and after a good start.</summary>
    public Exception? StartFailure { get; set; }

    // Main-thread queues (Main's): reentrant lock, so an action may queue more work during the drain.
    internal readonly object SyncRoot = new();
    internal readonly List<CoroutineCommand> PendingCoroutineInfos = [];
    internal readonly List<Action?> PendingActions = [];

    /// <summary>The launcher's clients and their operations.</summary>
    internal IO.LauncherClients Launcher { get; }

    /// <summary>
    /// The bad network the hall plays on, null for the real one: every client the launcher starts
    /// after it is set connects through a proxy of it, and every web request and blocking HTTP request
    /// goes through its handler (<see cref="HttpHandler"/>). The session owns it from then on and
    /// disposes it with itself. Set before the clients start: they keep the way they were started on.
    /// </summary>
    /// <exception cref="InvalidOperationException">Clients of the launcher are running.</exception>
    public NetConditions.NetworkConditions? Network
    {
        get => _network;
        set
        {
            if (Launcher.Count > 0)
                throw new InvalidOperationException("the network conditions are set before the launcher starts its clients; switch profiles on the conditions instead");
            if (!ReferenceEquals(_network, value))
                _network?.Dispose();
            _network = value;
            Runtime.HttpHandlerWrap = value is null ? null : HttpHandler;
        }
    }
    NetConditions.NetworkConditions? _network;

    /// <summary>
    /// The recording of this session, null when none is made: the launcher writes into it every
    /// message the scripts send and every event and answer that reaches them (docs/replay.md). The
    /// session owns it and closes it with itself.
    /// </summary>
    public SessionRecorder? Recorder { get; set; }

    /// <summary>
    /// The recording this session plays in place of a server, null for a live session: the launcher's
    /// clients connect nowhere, take their events and answers from it frame by frame
    /// (<see cref="ReplayFrame"/>) and hold what the scripts send against it. Set before the clients start.
    /// </summary>
    public SessionReplayer? Replayer
    {
        get => _replayer;
        set
        {
            _replayer = value;
            Runtime.HttpHandlerWrap = value is null && _network is null ? null : HttpHandler;
        }
    }
    SessionReplayer? _replayer;

    /// <summary>Hands the recorded events and answers of <paramref name="frame"/> to the launcher's clients; they reach the scripts in that frame's dispatch.</summary>
    public void ReplayFrame(int frame) => Launcher.Replay(Replayer?.RecordsOf(frame) ?? []);

    /// <summary>What an HTTP request of the hall goes through: a replay's recorded responses, <paramref name="inner"/> under the session's network conditions, or itself.</summary>
    public HttpMessageHandler HttpHandler(HttpMessageHandler inner) => _replayer?.HttpHandler() ?? _network?.Http(inner) ?? inner;

    /// <summary>
    /// Measures the round trip of the hall's first client (its server's answer to a ping, as
    /// <c>IO.Launcher.Lag</c> gives it); <paramref name="measured"/> gets the milliseconds on the main
    /// thread, 2147483647 while it has no connection. False, and no callback, while no client runs.
    /// </summary>
    public bool MeasureRoundTrip(Action<int> measured) => Launcher.MeasureFirst(measured);

    /// <summary>The crossing to the main thread for network work; the one created last serves.</summary>
    internal IO.UiLoop? UiLoop { get; set; }
    internal bool UiLoopActive { get; set; }

    internal KavrenFrame_GameManager? GameManagerInstance;
    internal readonly SoundPlayers Sounds = new();
    internal NotificationCallbacks Notifications = new();
    internal ReloadSignals Reloads = new();
    internal readonly ResourceRegistry Resources = new();

    // The platform bridge.
    internal INativeActivity? Activity;
    internal AndroidSDKManager? Android;
    internal XcodeSDKManager? Xcode;

    // Emoji text: the table of the first label that has one; one material per emoji atlas, so labels batch.
    internal Dictionary<string, EmojiInfo>? EmojiIndex;
    internal readonly Dictionary<Texture, Material> EmojiMaterials = [];

    // The module search path added last (loose-file mode only); null when none.
    internal string? LastGameLuaPath;

    // What there was when the scripts first started, which a restart leaves: the root objects kept
    // across scenes, the host object's behaviours and its children.
    HashSet<SceneObject>? _hostSurvivors;
    HashSet<Component>? _hostComponents;
    HashSet<SceneObject>? _hostChildren;

    /// <summary>A script's print becomes a plain host log line, so it reaches log.txt as well as the console.</summary>
    const string PrintToLog = """
        local log, tostring, select, concat = LuaFramework.Util.Log, tostring, select, table.concat
        function print(...)
          local parts = {}
          for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
          log(concat(parts, '\t'))
        end
        """;

    /// <summary>A VM was built (the first start's, or a restart's), before any script runs in it: a debugger attaches here.</summary>
    public event Action<LuaState>? VmBuilt;

    /// <summary>
    /// Builds the VM: the loader, the host's modules and classes, the manual members, <c>print</c> to
    /// the log. The one routine for the first start and every restart; a VM still open is closed first.
    /// </summary>
    public LuaState BuildVm()
    {
        CloseVm();
        var lua = new LuaState { Log = Runtime.Log };
        try
        {
            Loader.Install(lua);
            HostBindings.Register(lua);
            KavrenFrame_ManualWrap.Register(lua);
            lua.DoString(PrintToLog, "=print");
        }
        catch
        {
            lua.Dispose();
            throw;
        }
        Lua = lua;
        VmBuilt?.Invoke(lua);
        return lua;
    }

    /// <summary>Runs the alias script and the script entry; a Lua error in the entry reaches the caller and leaves the scripts not started.</summary>
    public void InitStart()
    {
        var vm = Lua ?? throw new ObjectDisposedException(nameof(LuaManager), "the script host's VM is closed");
        var host = Host ?? throw new InvalidOperationException("the script host starts on the host object, which does not exist yet");
        _hostSurvivors ??= [.. Runtime.Scenes.SurvivorScene.RootObjects];
        _hostComponents ??= [.. host.SceneObject.GetComponents<Component>()];
        _hostChildren ??= [.. Enumerable.Range(0, host.Node.ChildCount).Select(i => host.Node.GetChild(i).SceneObject)];
        try
        {
            vm.RegisterRoutines(host);
            InitLuaPath();
            vm.Start(LuaWrapCompatible.LuaWrapStr, "=LuaWrapCompatible");
            vm.DoString(LuaManager.EntryScript, LuaState.HostChunkName);
        }
        catch (Exception e)
        {
            StartFailure = e;
            throw;
        }
        StartFailure = null;
        Updater.StartSucceeded();
        FrameDriver = host.SceneObject.AddComponent<LuaFrameDriver>();
        FrameDriver.Attach(vm);
        IsStartOk = true;
    }

    /// <summary>
    /// Runs the scripts again from <c>Main</c> in a fresh VM, as at the first start: what the old VM
    /// started is stopped or detached first (<see cref="StopScripts"/>), the VM is built by the same
    /// routine as the first start's, and the entry runs. The script maps, the registered bundles and
    /// the host's own objects stay. Ignored while the first start is still under way.
    /// </summary>
    /// <returns>False when there was nothing to restart yet.</returns>
    public bool Restart()
    {
        if (!IsStartOk && StartFailure is null)
            return false;
        StopScripts();
        BuildVm();
        Util.Log("scripts restart from Main");
        InitStart();
        return true;
    }

    /// <summary>
    /// Stops or detaches everything the scripts started, so no callback reaches their VM again: the
    /// launcher's tags and their clients, the frame driver, the routines and timers on the host
    /// object, the scene and the objects the scripts kept across scenes (with their behaviours,
    /// timers, tweens and sounds), the sound players, the notification, reload and platform callbacks, the
    /// web requests still on their way, and the work queued for the main thread. The VM itself stays
    /// open; <see cref="CloseVm"/> closes it.
    /// </summary>
    public void StopScripts()
    {
        IsStartOk = false;
        StartFailure = null;
        Launcher.StopClients();
        FrameDriver?.DestroyNow();
        FrameDriver = null;
        DropScriptWork();
        if (Host is { IsDestroyed: false } host)
        {
            host.StopAllRoutines();
            // What the scripts put on the host object goes; what was there before them stays.
            foreach (var component in host.SceneObject.GetComponents<Component>())
                if (_hostComponents?.Contains(component) == false && component is not Node)
                    component.DestroyNow();
            for (var i = host.Node.ChildCount - 1; i >= 0; i--)
                if (host.Node.GetChild(i).SceneObject is var child && _hostChildren?.Contains(child) == false)
                    child.DestroyNow();
        }
        foreach (var root in Runtime.Scenes.ActiveScene.RootObjects.ToArray())
            root.DestroyNow();
        if (_hostSurvivors is { } survivors)
            foreach (var root in Runtime.Scenes.SurvivorScene.RootObjects.ToArray())
                if (!survivors.Contains(root))
                    root.DestroyNow();
    }

    /// <summary>Closes the VM, with its frame driver; a later <see cref="BuildVm"/> makes a new one.</summary>
    public void CloseVm()
    {
        if (FrameDriver is { IsDestroyed: false } driver)
            driver.DestroyNow();
        FrameDriver = null;
        Lua?.Dispose();
        Lua = null;
    }

    /// <summary>In loose-file mode, swaps the previous module's script folder for the current one's.</summary>
    public void InitGameLuaPath()
    {
        var loader = Loader;
        if (loader.beZip)
            return;
        if (LastGameLuaPath is not null)
        {
            loader.RemoveSearchPath(LastGameLuaPath);
            LastGameLuaPath = null;
        }
        if (DevelopmentRoots.ModuleScriptsOf is { } scriptsOf)
        {
            if (scriptsOf(Settings.ModuleName) is { } folder && Directory.Exists(folder))
                loader.AddSearchPath(LastGameLuaPath = folder);
        }
        else if (Directory.Exists(Settings.GamePath))
        {
            LastGameLuaPath = Settings.GamePath + "/Script";
            loader.AddSearchPath(LastGameLuaPath);
        }
    }

    void InitLuaPath()
    {
        if (Loader.beZip)
            return;
        Loader.AddSearchPath(Settings.ClientLuaRoot);
        // The binding layer carries its base script inside; a folder of its own is searched only where there is one.
        if (Directory.Exists(Settings.FrameworkRoot + "/Lua"))
            Loader.AddSearchPath(Settings.FrameworkRoot + "/Lua");
    }

    /// <summary>The game manager of this session, made on first use (its stamp check runs then).</summary>
    internal KavrenFrame_GameManager GameManager => GameManagerInstance ??= KavrenFrame_GameManager.Create();

    /// <summary>
    /// Releases everything the session made: the launcher's clients (and its hold on the network
    /// loop), the VM, the queues, the sounds, the callbacks, the bundle registry and the caches.
    /// The engine instance is not the session's: its owner disposes it.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        Launcher.Dispose();
        Updater.Dispose();
        Network?.Dispose();
        Recorder?.Dispose();
        DropScriptWork();
        _profiler?.Dispose();
        CloseVm();
        Resources.Clear();
        EmojiMaterials.Clear();
        EmojiIndex = null;
        IsDisposed = true;
        if (s_current.Value == this)
            s_current.Value = null;
    }

    // Work queued for the scripts and the callbacks they left with host services: none may reach a closed VM.
    private void DropScriptWork()
    {
        lock (SyncRoot)
        {
            PendingActions.Clear();
            PendingCoroutineInfos.Clear();
        }
        UiLoop?.Forget();
        Notifications = new();
        Reloads = new();
        Android?.ForgetCallbacks();
        Engine.Web.WebRequest.AbortAll(Runtime);
        Sounds.Release();
    }

    static string WithSlash(string path)
    {
        var p = path.Replace('\\', '/');
        return p.EndsWith('/') ? p : p + "/";
    }
}

/// <summary>
/// The switches and roots that steer deployment and script loading (<see cref="KavrenFrame_AppConst"/>
/// and <see cref="AppInfo.moduleName"/> forward to the current session's).
/// </summary>
public sealed class HallSettings
{
    /// <summary>
    /// What a new session starts with. The App sets it before the engine exists (a development run's
    /// roots); it is process-wide because it is the process's configuration, read once per session.
    /// </summary>
    public static HallSettings Defaults { get; } = new();

    /// <summary>Release the packaged files on every start, whatever the stamps say.</summary>
    public bool DebugMode;
    /// <summary>Serve scripts from the script maps of the script bundles rather than from search paths.</summary>
    public bool LuaBundleMode = true;
    /// <summary>Development mode: no release, no extraction, no bundle registry; scripts start at once.</summary>
    public bool UseResourcesLoad;
    public int GameFrameRate = 30;
    /// <summary>Extension of every bundle file; removed from bundle names when they are registered.</summary>
    public string ExtName = ".abdata";
    /// <summary>Base name of the bundle lists: hall "Manifeast.ablist", module CODE + "Manifeast.ablist".</summary>
    public string AssetsConfig = "Manifeast";
    public string FrameworkRoot = HostEngine.ApplicationDataPath + "/LuaFramework";
    public string ClientLuaRoot = HostEngine.ApplicationDataPath + "/_Hall/HallLua";
    /// <summary>Code of the current game module; replaced by every module load.</summary>
    public string ModuleName = "DUMA";
    /// <summary>Development root of the current module; a script whose path contains it is a module script.</summary>
    public string GamePath = GamePathOf("DUMA");

    /// <summary>Folders of loose scripts the loader searches from the start (a development run's hall folders).</summary>
    public List<string> ScriptFolders = [];

    /// <summary>
    /// The folder loose scripts are named from in error texts and tracebacks (a development run: the
    /// content folder's parent, so names read "content/hall/..."); null: the working folder.
    /// </summary>
    public string? ScriptSourceRoot;

    /// <summary>The hall may take live updates from its update server (a development run turns this off).</summary>
    public bool LiveUpdates = true;

    /// <summary>The package's list of the modules it carries, one code a line; the Packer writes it.</summary>
    public const string InPackModulesFile = "InPackGameName.txt";

    /// <summary>
    /// The module codes released from the package, in release order: the package's own list
    /// (<see cref="InPackModulesFile"/>) where it carries one, else this, the compiled-in
    /// <see cref="AppInfo.InPackGameName"/> by default.
    /// </summary>
    public List<string> InPackModules = [.. AppInfo.InPackGameName];

    /// <summary>The codes of a module list text: one a line, blank lines and "#" comments left out.</summary>
    public static List<string> ParseModules(string text) =>
        [.. text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))];

    public HallSettings Copy()
    {
        var copy = (HallSettings)MemberwiseClone();
        copy.ScriptFolders = [.. ScriptFolders];
        copy.InPackModules = [.. InPackModules];
        return copy;
    }

    /// <summary>Recomputes <see cref="GamePath"/> from the current module code.</summary>
    public void Reset() => GamePath = GamePathOf(ModuleName);

    internal static string GamePathOf(string module) =>
        DevelopmentRoots.GamePathOf?.Invoke(module) ?? HostEngine.ApplicationDataPath + "/_Game/" + module;
}
