using Engine;
using Scripting;

namespace LuaFramework;

/// <summary>
/// The script host behaviour: it makes the hall session's VM when it is created (see
/// <see cref="HallSession.BuildVm"/>); no script runs until the resources are in place and the game
/// manager calls <see cref="InitStart"/>. Its statics forward to the current <see cref="HallSession"/>.
/// </summary>
public sealed class LuaManager : Behaviour
{
    /// <summary>The script host of the current session; null before its behaviour is created.</summary>
    public static LuaManager? inst
    {
        get => HallSession.Current?.ScriptHost;
        set => HallSession.Require().ScriptHost = value;
    }

    /// <summary>False until the script entry ran; the back key waits for it.</summary>
    public static bool isStartOk
    {
        get => HallSession.Current?.IsStartOk ?? false;
        set => HallSession.Require().IsStartOk = value;
    }

    /// <summary>Why the script entry failed, when it did; null before and after a good start.</summary>
    public static Exception? startFailure
    {
        get => HallSession.Current?.StartFailure;
        set => HallSession.Require().StartFailure = value;
    }

    /// <summary>The script entry, run as a chunk of its own once the resources are in place.</summary>
    public const string EntryScript = "local Main = require('Main') Main.Init() Main.Start()";

    HallSession? _session;

    /// <summary>The session this script host belongs to.</summary>
    public HallSession Session => _session ?? throw new InvalidOperationException("the script host is not created yet");

    /// <summary>The VM; open from creation until <see cref="Close"/>, a new one after each restart.</summary>
    public LuaState? lua => _session?.Lua;

    /// <summary>The per-frame driver on the host object; attached once the script entry ran.</summary>
    public LuaFrameDriver? loop => _session?.FrameDriver;

    /// <summary>The script host, or a clear failure when the launch scene lacks it.</summary>
    public static LuaManager Require() =>
        inst ?? throw new InvalidOperationException("the launch scene has no script host (LuaManager)");

    protected override void OnCreated()
    {
        _session = HallSession.For(Runtime);
        _session.ScriptHost = this;
        // One VM per session: a second script host in the session serves the same VM.
        if (_session.Lua is null)
            _session.BuildVm();
    }

    /// <summary>Runs the alias script and the script entry; a Lua error in the entry reaches the caller and leaves the host not started.</summary>
    public void InitStart() => Session.InitStart();

    /// <summary>
    /// Runs the scripts again from <c>Main</c> in a fresh VM, as at the first start (see
    /// <see cref="HallSession.Restart"/>). Ignored while the first start is still under way.
    /// </summary>
    /// <returns>False when there was nothing to restart yet.</returns>
    public bool Restart() => Session.Restart();

    // Finds every loaded module of the file; returns their names and a function that puts the modules
    // as they are now back into package.loaded, for a reload that fails.
    const string ReloadTargets = """
        local target = ...
        local names, kept = {}, {}
        for name, value in pairs(package.loaded) do
          if type(name) == "string" and (name:lower():gsub("%.", "/")) == target then
            names[#names + 1] = name
            kept[name] = value
          end
        end
        table.sort(names)
        return table.concat(names, " "), function() for name, value in pairs(kept) do package.loaded[name] = value end end
        """;

    // Requires one module anew, so the searcher compiles its file again and the scripts' load hooks see it.
    const string RequireAgain = "local name = ... package.loaded[name] = nil require(name)";

    /// <summary>
    /// Reloads a script that was required before: <paramref name="scriptPath"/> is its path below a script
    /// folder ("lobby/Lobby.lua"). A Lua error (the file no longer compiles, its chunk fails) reaches the
    /// caller, and the modules of the file stay loaded as they were, so the next good save reloads them.
    /// </summary>
    /// <returns>The module names reloaded; empty when no loaded module comes from that file.</returns>
    public string[] ReloadScript(string scriptPath)
    {
        var target = scriptPath.Replace('\\', '/').ToLowerInvariant();
        if (target.EndsWith(".lua", StringComparison.Ordinal))
            target = target[..^4];
        using var find = Vm.Load(System.Text.Encoding.UTF8.GetBytes(ReloadTargets), "=reload");
        var found = find.Call(target);
        using var restore = found.Length > 1 ? found[1] as LuaFunction : null;
        var names = found is [string { Length: > 0 } joined, ..] ? joined.Split(' ') : [];
        if (names.Length == 0)
            return [];
        using var again = Vm.Load(System.Text.Encoding.UTF8.GetBytes(RequireAgain), "=reload");
        try
        {
            foreach (var name in names)
                again.Call(name);
        }
        catch (LuaException)
        {
            restore?.Call();
            throw;
        }
        return names;
    }

    /// <summary>In loose-file mode, swaps the previous module's script folder for the current one's.</summary>
    public void InitGameLuaPath() => Session.InitGameLuaPath();

    /// <summary>Calls the global function at a dotted path; null when there is none.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args) => Vm.CallFunction(funcName, args);

    public void LuaGC() => Vm.Collect();

    public object?[] DoFile(string filename) => Vm.DoFile(filename);

    /// <summary>A reference to a global function; null when there is none or no script host.</summary>
    public static LuaFunction? GetFunction(string func) => inst?.lua?.GetFunction(func);

    public LuaTable? GetTable(string tableName) => lua?.GetTable(tableName);

    /// <summary>Closes the VM; the host does not do this during a run.</summary>
    public void Close() => _session?.CloseVm();

    protected override void OnDestroyed()
    {
        if (_session is not { } session)
            return;
        session.CloseVm();
        if (session.ScriptHost == this)
            session.ScriptHost = null;
    }

    LuaState Vm => lua ?? throw new ObjectDisposedException(nameof(LuaManager), "the script host's VM is closed");
}
