using Engine.Assets;
using Scripting;

namespace LuaFramework;

/// <summary>
/// Serves scripts to the VM. In bundle mode they come from two maps filled from script bundles:
/// the hall's, which grows with every hall script bundle, and the current module's, which each
/// module script bundle replaces. A hall script shadows a module script of the same path.
/// </summary>
public sealed class KavrenFrame_LuaLoader
{
    /// <summary>The current session's loader.</summary>
    public static KavrenFrame_LuaLoader? inst
    {
        get => HallSession.Current?.Loader;
        set => HallSession.Require().Loader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Bundle mode, copied from the settings when the loader is created.</summary>
    public bool beZip;
    /// <summary>Directories of loose script files, searched in order when not in bundle mode.</summary>
    public readonly LuaSearchPaths searchPaths = new();
    /// <summary>Hall scripts: lower-case "/" path ending in ".lua" to bytes.</summary>
    public readonly Dictionary<string, byte[]> zipMap = new(StringComparer.Ordinal);
    /// <summary>Scripts of the current game module, keyed like <see cref="zipMap"/>.</summary>
    public readonly Dictionary<string, byte[]> moduleZipMap = new(StringComparer.Ordinal);
    // The bundle file each packaged script came from, keyed like the maps (hall and module apart).
    readonly Dictionary<string, string> _hallSources = new(StringComparer.Ordinal), _moduleSources = new(StringComparer.Ordinal);
    /// <summary>The folder loose scripts' chunk names are relative to, when they lie below it; null: the working folder.</summary>
    public string? SourceRoot { get; init; }

    // The chunk name of the script read last, with the file name it was asked for.
    (string FileName, string? Chunk) _lastRead;

    /// <summary>The script bundles the maps were last filled from: a script's content folder (profiles show it).</summary>
    [Scripting.LuaHide]
    public string? hallScriptBundle, moduleScriptBundle;

    /// <summary>A loader in the bundle mode of the current settings.</summary>
    public KavrenFrame_LuaLoader() : this(AppConst.LuaBundleMode) { }

    public KavrenFrame_LuaLoader(bool bundleMode) => beZip = bundleMode;

    /// <summary>Hands the loader's reader and its report of compiled scripts to a VM.</summary>
    public void Install(LuaState lua)
    {
        lua.ScriptReader = ReadFile;
        lua.ScriptCompiled = OnScriptCompiled;
        lua.ChunkNameOf = fileName => _lastRead.FileName == fileName ? _lastRead.Chunk : null;
    }

    /// <summary>
    /// Puts the scripts of a script bundle into a map. Each asset path is cut after the first
    /// "/" + bundle name + "/"; ".bytes" becomes ".lua". Assets outside that folder are skipped.
    /// </summary>
    public void AddScripts(string bundleName, IEnumerable<KeyValuePair<string, byte[]>> assets, bool isGameModule)
    {
        var map = isGameModule ? moduleZipMap : zipMap;
        var sources = isGameModule ? _moduleSources : _hallSources;
        if (isGameModule)
        {
            map.Clear();
            sources.Clear();
        }
        if (isGameModule) moduleScriptBundle = bundleName;
        else hallScriptBundle = bundleName;
        var folder = "/" + bundleName + "/";
        foreach (var (assetPath, bytes) in assets)
        {
            var path = "/" + assetPath;
            var at = path.IndexOf(folder, StringComparison.Ordinal);
            if (at < 0)
                continue;
            var key = path[(at + folder.Length)..].Replace(".bytes", ".lua");
            map[key] = bytes;
            sources[key] = bundleName + AppConst.ExtName;
        }
    }

    /// <summary>Copies the scripts of a script bundle into a map, then unloads the bundle.</summary>
    public void AddSearchBundle(string name, AssetBundle bundle, bool isGameModule)
    {
        var scripts = new List<KeyValuePair<string, byte[]>>();
        foreach (var path in bundle.GetAssetPaths())
        {
            if (bundle.Load<TextAsset>(path) is { } text)
                scripts.Add(new(path, text.Bytes));
        }
        bundle.Unload(true);
        AddScripts(name, scripts, isGameModule);
    }

    /// <summary>The bytes of a script and whether it belongs to the current game module; null when absent.</summary>
    public byte[]? ReadFile(string fileName, out bool isModulePath)
    {
        _lastRead = (fileName, null);
        if (beZip)
        {
            var key = fileName.ToLowerInvariant();
            if (zipMap.TryGetValue(key, out var hall))
            {
                isModulePath = false;
                _lastRead = (fileName, _hallSources.TryGetValue(key, out var bundle) ? ChunkNames.ForBundle(bundle, key) : null);
                return hall;
            }
            isModulePath = true;
            var found = moduleZipMap.GetValueOrDefault(key);
            if (found is not null && _moduleSources.TryGetValue(key, out var moduleBundle))
                _lastRead = (fileName, ChunkNames.ForBundle(moduleBundle, key));
            return found;
        }
        var full = Path.IsPathRooted(fileName) ? fileName : searchPaths.Find(fileName);
        // Compared in lower case, but read under its own name: the file system may tell case apart.
        isModulePath = full.ToLowerInvariant().Contains(AppConst.GamePath.ToLowerInvariant(), StringComparison.Ordinal);
        if (full.Length == 0 || !File.Exists(full))
            return null;
        var bytes = File.ReadAllBytes(full);
        _lastRead = (fileName, ChunkNames.ForFile(full, SourceRoot));
        return bytes;
    }

    public void AddSearchPath(string path) => searchPaths.Add(path);

    public void RemoveSearchPath(string path) => searchPaths.Remove(path);

    // Runs between compile and run of a required script: tells the scripts' hook which side it came from.
    static void OnScriptCompiled(string name, bool isModule) =>
        Util.CallMethod("_G", isModule ? "_vModuleLualoadedFinish" : "_vLualoadedFinish", [name.Replace('/', '.')]);
}
