using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using Engine.Assets;
using LuaFramework;
using Packer;
using Scripting;

namespace App.Studio;

/// <summary>
/// Reloads what changes in the content folder of a development run. A changed Lua file is reloaded
/// (cleared from <c>package.loaded</c> and required again, so the scripts' load hooks see it); a
/// changed asset has its bundle rebuilt in memory and put in place of the old one, and an image
/// already on screen takes the new pixels at once. Changes are picked up on the main thread once
/// the folder has been quiet for a moment, so an editor's save is one reload.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    const double QuietSeconds = 0.1;

    readonly DevContent _content;
    readonly EngineRuntime _engine;
    readonly FileSystemWatcher _watcher;
    readonly ConcurrentQueue<string> _changed = new();
    long _lastChange;

    /// <summary>Told of a reload that failed (a script that no longer compiles), with the failure.</summary>
    public event Action<Exception>? Failed;

    /// <summary>Told after a reload succeeded.</summary>
    public event Action? Reloaded;

    public ContentWatcher(DevContent content, EngineRuntime engine)
    {
        _content = content;
        _engine = engine;
        _watcher = new FileSystemWatcher(content.ContentDir)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        _watcher.Deleted += (_, e) => Note(e.FullPath);
        _watcher.Renamed += (_, e) => Note(e.FullPath);
        _watcher.EnableRaisingEvents = true;
    }

    // On a watcher thread: only queues.
    void Note(string path)
    {
        _changed.Enqueue(path);
        Interlocked.Exchange(ref _lastChange, Stopwatch.GetTimestamp());
    }

    /// <summary>On the main thread, between frames: handles the changes once the folder is quiet.</summary>
    public void Poll()
    {
        if (_changed.IsEmpty || Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastChange)).TotalSeconds < QuietSeconds)
            return;
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        while (_changed.TryDequeue(out var path))
        {
            paths.Add(path);
            // The events of files made at once in a new folder may come before the folder is watched: its files count as changed.
            if (Directory.Exists(path))
            {
                try
                {
                    paths.UnionWith(Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A folder gone again, or unreadable: its files are not taken.
                }
            }
        }
        ContentLayout layout;
        try
        {
            layout = _content.Layout;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError("reload: the content folder cannot be read: " + e.Message);
            return;
        }
        // Every file of one bundle that changed, so a bundle rebuilds once per save however many it touched.
        var rebuilt = new Dictionary<ContentBundle, (string? Module, List<string> Files)>();
        // Modules with a file changed, and whether an asset of theirs changed.
        var modules = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var name = Path.GetFileName(path);
            if (name.StartsWith('.') || name.EndsWith('~') || Directory.Exists(path))
                continue;
            if (BundleOf(layout, path) is not { } found)
                continue;
            var (bundle, module) = found;
            if (module is not null)
                modules[module] = modules.GetValueOrDefault(module) || !bundle.IsScripts;
            if (bundle.IsScripts)
            {
                if (path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
                    ReloadScript(Path.GetRelativePath(bundle.Dir, path).Replace('\\', '/'));
            }
            else if (rebuilt.TryGetValue(bundle, out var files))
                files.Files.Add(path);
            else
                rebuilt[bundle] = (module, [path]);
        }
        foreach (var (code, assetsChanged) in modules)
            ReleaseModule(layout, code, assetsChanged);
        foreach (var (bundle, (module, files)) in rebuilt)
            ReloadBundle(bundle, module, files);
    }

    // A module new to the data directory, or whose assets changed, is packed into it, so the next load finds it as it is.
    static void ReleaseModule(ContentLayout layout, string code, bool assetsChanged)
    {
        var list = Path.Combine(Util.dataPath, code, code + KavrenFrame_AppConst.AssetsConfig + ".ablist");
        if ((!assetsChanged && File.Exists(list)) || layout.Modules.FirstOrDefault(m => m.Code == code) is not { } module)
            return;
        var isNew = !File.Exists(list);
        try
        {
            DevContent.ReleaseModule(module, Util.dataPath);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Util.LogError("reload: module " + code + " not packed: " + e.Message);
            return;
        }
        Util.Log(isNew ? "reload: module " + code + " is new; it loads from " + Path.GetDirectoryName(list) : "reload: module " + code + " packed for its next load");
    }

    static (ContentBundle Bundle, string? Module)? BundleOf(ContentLayout layout, string path)
    {
        foreach (var bundle in layout.Hall)
            if (path.StartsWith(bundle.Dir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return (bundle, null);
        foreach (var module in layout.Modules)
            foreach (var bundle in module.Bundles)
                if (path.StartsWith(bundle.Dir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    return (bundle, module.Code);
        return null;
    }

    void ReloadScript(string scriptPath)
    {
        var host = LuaManager.Require();
        try
        {
            // A start that failed has nothing loaded to reload: the fix is a restart.
            if (!LuaManager.isStartOk)
            {
                Util.Log("reload: " + scriptPath + " changed; the scripts restart from Main");
                host.Restart();
            }
            else
            {
                var names = host.ReloadScript(scriptPath);
                Util.Log(names.Length == 0
                    ? "reload: " + scriptPath + " changed; no loaded module comes from it, the next require reads it"
                    : "reload: script " + scriptPath + " as " + string.Join(", ", names));
                ContentReloads.NotifyScript(scriptPath);
            }
            Reloaded?.Invoke();
        }
        catch (LuaException e)
        {
            Util.LogError("reload: " + scriptPath + " failed: " + e.Message);
            Failed?.Invoke(e);
        }
    }

    void ReloadBundle(ContentBundle bundle, string? module, List<string> changedFiles)
    {
        var isModule = module is not null;
        if (isModule && module != AppInfo.moduleName)
        {
            Util.Log($"reload: bundle {bundle.Name} of module {module} changed; it loads with the module");
            return;
        }
        byte[] bytes;
        var changed = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            bytes = PackageBuilder.BundleBytes(bundle);
            foreach (var file in changedFiles.Where(File.Exists))
                changed.UnionWith(PackageBuilder.Assets(bundle, file).Select(a => a.Path));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Util.LogError("reload: bundle " + bundle.Name + " not rebuilt: " + e.Message);
            return;
        }
        if (!AssetBundle.TryFromBytes(bytes, out var fresh, out var why, _engine))
        {
            Util.LogError("reload: bundle " + bundle.Name + " not rebuilt: " + why);
            return;
        }
        var bundles = isModule ? KavrenFrame_ResourceManager.GameBundles : KavrenFrame_ResourceManager.CommonBundles;
        var updated = 0;
        if (bundles.GetValueOrDefault(bundle.Name) is { } old)
        {
            // What is on screen moves to the new bundle, so every later edit reaches it too.
            updated = fresh!.CarryOver(old, changed);
            old.Unload(false);
        }
        KavrenFrame_ResourceManager.AddBundle(bundle.Name + KavrenFrame_AppConst.ExtName, fresh!, isModule);
        (isModule ? KavrenFrame_ResourceManager.GameAssets : KavrenFrame_ResourceManager.CommonAssets).Clear();
        Util.Log("reload: bundle " + bundle.Name + (updated > 0 ? ", the image on screen updated" : ""));
        try
        {
            ContentReloads.NotifyBundle(bundle.Name);
            Reloaded?.Invoke();
        }
        catch (LuaException e)
        {
            Util.LogError("reload: bundle " + bundle.Name + ": a listener failed: " + e.Message);
            Failed?.Invoke(e);
        }
    }

    public void Dispose() => _watcher.Dispose();
}
