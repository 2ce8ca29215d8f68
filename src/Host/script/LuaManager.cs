using Engine;
using Scripting;

namespace LuaFramework;

/// <summary>
/// The script host: owns the one Lua VM. It is built when the behaviour is created, with the
/// loader, the native modules and the exported classes; no script runs until the resources are in
/// place and the game manager calls <see cref="InitStart"/>.
/// </summary>
public sealed class LuaManager : Behaviour
{
    /// <summary>The script host; set when its behaviour is created.</summary>
    public static LuaManager? inst;
    /// <summary>False until the script entry ran; the back key waits for it.</summary>
    public static bool isStartOk;
    /// <summary>Why the script entry failed, when it did; null before and after a good start.</summary>
    public static Exception? startFailure;

    /// <summary>The script entry, run as a chunk of its own once the resources are in place.</summary>
    public const string EntryScript = "local Main = require('Main') Main.Init() Main.Start()";

    /// <summary>The VM; open from creation until <see cref="Close"/>.</summary>
    public LuaState? lua;
    /// <summary>A restart made a fresh VM; raised before any script runs in it (a debugger attaches here).</summary>
    public event Action<LuaState>? VmRebuilt;
    /// <summary>The per-frame driver on the host object; attached once the script entry ran.</summary>
    public LuaFrameDriver? loop;
    /// <summary>The module search path added last (loose-file mode only); null when none.</summary>
    string? lastGameLuaPath;

    /// <summary>The script host, or a clear failure when the launch scene lacks it.</summary>
    public static LuaManager Require() =>
        inst ?? throw new InvalidOperationException("the launch scene has no script host (LuaManager)");

    protected override void OnCreated()
    {
        inst = this;
        var loader = KavrenFrame_LuaLoader.inst ?? new KavrenFrame_LuaLoader();
        lua = new LuaState { Log = Runtime.Log };
        loader.Install(lua);
        HostBindings.Register(lua);
        KavrenFrame_ManualWrap.Register(lua);
        lua.DoString(PrintToLog, "=print");
    }

    /// <summary>A script's print becomes a plain host log line, so it reaches log.txt as well as the console.</summary>
    const string PrintToLog = """
        local log, tostring, select, concat = LuaFramework.Util.Log, tostring, select, table.concat
        function print(...)
          local parts = {}
          for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
          log(concat(parts, '\t'))
        end
        """;

    /// <summary>Runs the alias script and the script entry; a Lua error in the entry reaches the caller and leaves the host not started.</summary>
    public void InitStart()
    {
        var vm = Vm;
        try
        {
            vm.RegisterRoutines(Main.Inst ?? throw new InvalidOperationException("the script host starts on the host object, which does not exist yet"));
            InitLuaPath();
            vm.Start(LuaWrapCompatible.LuaWrapStr, "=LuaWrapCompatible");
            vm.DoString(EntryScript, LuaState.HostChunkName);
        }
        catch (Exception e)
        {
            startFailure = e;
            throw;
        }
        startFailure = null;
        loop = Main.AddComponent<LuaFrameDriver>();
        loop.Attach(vm);
        isStartOk = true;
    }

    /// <summary>
    /// Runs the scripts again from <c>Main</c> in a fresh VM, without restarting the application: the
    /// scene the scripts built is destroyed, the routines on the host object stop, and the entry runs
    /// as at the first start. The script maps, the registered bundles and what survives scene changes
    /// stay. Ignored while the first start is still under way.
    /// </summary>
    /// <returns>False when there was nothing to restart yet.</returns>
    public bool Restart()
    {
        if (!isStartOk && startFailure is null)
            return false;
        isStartOk = false;
        startFailure = null;
        loop?.Destroy();
        loop = null;
        Main.Inst?.StopAllRoutines();
        foreach (var root in Runtime.Scenes.ActiveScene.RootObjects.ToArray())
            root.DestroyNow();
        lua?.Dispose();
        lua = new LuaState();
        KavrenFrame_LuaLoader.inst!.Install(lua);
        HostBindings.Register(lua);
        VmRebuilt?.Invoke(lua);
        Util.Log("scripts restart from Main");
        InitStart();
        return true;
    }

    // Clears every loaded module of the file from package.loaded and requires it again, so the searcher
    // compiles the file anew and the scripts' load hooks see it; returns the names reloaded.
    const string ReloadChunk = """
        local target = ...
        local names = {}
        for name in pairs(package.loaded) do
          if type(name) == "string" and (name:lower():gsub("%.", "/")) == target then names[#names + 1] = name end
        end
        table.sort(names)
        for _, name in ipairs(names) do
          package.loaded[name] = nil
          require(name)
        end
        return table.concat(names, " ")
        """;

    /// <summary>
    /// Reloads a script that was required before: <paramref name="scriptPath"/> is its path below a script
    /// folder ("lobby/Lobby.lua"). A Lua error (the file no longer compiles, its chunk fails) reaches the caller.
    /// </summary>
    /// <returns>The module names reloaded; empty when no loaded module comes from that file.</returns>
    public string[] ReloadScript(string scriptPath)
    {
        var target = scriptPath.Replace('\\', '/').ToLowerInvariant();
        if (target.EndsWith(".lua", StringComparison.Ordinal))
            target = target[..^4];
        using var reload = Vm.Load(System.Text.Encoding.UTF8.GetBytes(ReloadChunk), "=reload");
        var names = reload.Call(target) is [string joined, ..] ? joined : "";
        return names.Length == 0 ? [] : names.Split(' ');
    }

    /// <summary>In loose-file mode, swaps the previous module's script folder for the current one's.</summary>
    public void InitGameLuaPath()
    {
        var loader = KavrenFrame_LuaLoader.inst;
        if (loader is null || loader.beZip)
            return;
        if (lastGameLuaPath is not null)
        {
            loader.RemoveSearchPath(lastGameLuaPath);
            lastGameLuaPath = null;
        }
        if (DevelopmentRoots.ModuleScriptsOf is { } scriptsOf)
        {
            if (scriptsOf(AppInfo.moduleName) is { } folder && Directory.Exists(folder))
                loader.AddSearchPath(lastGameLuaPath = folder);
        }
        else if (Directory.Exists(AppConst.GamePath))
        {
            lastGameLuaPath = AppConst.GamePath + "/Script";
            loader.AddSearchPath(lastGameLuaPath);
        }
    }

    void InitLuaPath()
    {
        var loader = KavrenFrame_LuaLoader.inst!;
        if (loader.beZip)
            return;
        loader.AddSearchPath(AppConst.ClientLuaRoot);
        // The binding layer carries its base script inside; a folder of its own is searched only where there is one.
        if (Directory.Exists(AppConst.FrameworkRoot + "/Lua"))
            loader.AddSearchPath(AppConst.FrameworkRoot + "/Lua");
    }

    /// <summary>Calls the global function at a dotted path; null when there is none.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args) => Vm.CallFunction(funcName, args);

    public void LuaGC() => Vm.Collect();

    public object?[] DoFile(string filename) => Vm.DoFile(filename);

    /// <summary>A reference to a global function; null when there is none or no script host.</summary>
    public static LuaFunction? GetFunction(string func) => inst?.lua?.GetFunction(func);

    public LuaTable? GetTable(string tableName) => lua?.GetTable(tableName);

    /// <summary>Closes the VM; the host does not do this during a run.</summary>
    public void Close()
    {
        loop?.Destroy();
        loop = null;
        lua?.Dispose();
        lua = null;
    }

    protected override void OnDestroyed()
    {
        Close();
        if (inst == this)
            inst = null;
    }

    LuaState Vm => lua ?? throw new ObjectDisposedException(nameof(LuaManager), "the script host's VM is closed");
}
