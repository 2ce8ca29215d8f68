using System.Collections;
using Engine;
using Engine.Assets;

namespace LuaFramework;

// Loading bundles from the data directory: the hall at start, a game module and hall reloads on request.
public sealed partial class KavrenFrame_GameManager
{
    IEnumerator OnExtractResource()
    {
        var data = Util.dataPath;
        _startDeploy ??= new HallDeploy();
        yield return HallExtractFile(data, HallListName, true, false);
        if (_filesContent is not null)
        {
            _startDeploy.ListFound = true;
            _filesMap = LoadFilesMap(_filesContent);
            foreach (var name in _filesMap.Keys.ToArray())
                yield return HallExtractFile(data, name, false, true);
        }
        OnExtractResourceFinish();
        _filesContent = null;
        _filesMap = new();
        yield return EndOfFrame.Instance;
    }

    /// <summary>
    /// Records the start as done in the stamps, but only when the hall arrived whole; then the
    /// scripts start either way, as they may still run from what is there.
    /// </summary>
    void OnExtractResourceFinish()
    {
        var deploy = _startDeploy!;
        _startDeploy = null;
        if (deploy.Whole)
            WriteResourceBuildTime();
        else
        {
            // Without the build stamp the next start releases the package again, which repairs the data directory.
            VersionStamps.Forget(Util.dataPath);
            Util.LogError("the hall did not deploy whole (" + deploy.Fault + "); the next start releases the package again");
        }
        LuaManager.Require().InitStart();
    }

    /// <summary>Reads the hall list into <see cref="_filesContent"/>, or loads and registers one hall bundle.</summary>
    IEnumerator HallExtractFile(string writePath, string name, bool isFiles, bool isEncrypted)
    {
        if (!isFiles && !name.EndsWith(AppConst.ExtName, StringComparison.Ordinal) && !name.EndsWith(".mp4", StringComparison.Ordinal))
        {
            yield return EndOfFrame.Instance;
            yield break;
        }
        var path = writePath + name;
        AssetBundle? bundle = null;
        if (File.Exists(path))
        {
            if (isFiles)
                _filesContent = File.ReadAllText(path);
            else
            {
                var request = CreateBundle(path, isEncrypted);
                if (request is not null)
                {
                    yield return request;
                    bundle = request.Result;
                }
            }
        }
        if (!isFiles)
        {
            if (bundle is not null)
            {
                KavrenFrame_ResourceManager.AddBundle(name, bundle, false);
                _startDeploy?.Loaded(name);
            }
            else
            {
                Util.LogError("ExtractFile no bundle " + name);
                _startDeploy?.Missed(name);
            }
        }
        yield return EndOfFrame.Instance;
    }

    /// <summary>
    /// Starts the creation of a bundle from a file; null when the file cannot give bytes (missing, or
    /// too short to unwrap), which the caller reports like any other bundle that did not load.
    /// </summary>
    static AsyncOperation<AssetBundle>? CreateBundle(string path, bool isEncrypted)
    {
        try
        {
            var bytes = isEncrypted ? KavrenFrame_EncryptionFile.LoadEncryption(path) : File.ReadAllBytes(path);
            return bytes is null ? null : AssetBundle.FromBytesAsync(bytes, HostEngine.Runtime);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Util.LogException(e);
            return null;
        }
    }

    /// <summary>Makes <paramref name="gameName"/> the current module and loads its bundles; the callback hears "ok" or "nofile".</summary>
    public static void LoadGameModule(string gameName, Action<string>? callback)
    {
        AppInfo.moduleName = gameName;
        AppConst.Reset();
        LuaManager.Require().InitGameLuaPath();
        Inst._startCllback = callback;
        if (AppConst.UseResourcesLoad)
        {
            callback?.Invoke("ok");
            return;
        }
        KavrenFrame_ResourceManager.UnloadGameAssetBundles();
        StartRoutine(OnLoadGameModule(gameName));
    }

    static IEnumerator OnLoadGameModule(string gameName)
    {
        var list = Util.dataPath + gameName + "/" + ModuleListName(gameName);
        if (!File.Exists(list))
        {
            Util.LogError("!!游戏目录不存在：" + gameName);
            Inst._startCllback?.Invoke("nofile");
            yield break;
        }
        foreach (var name in LoadFilesMap(File.ReadAllText(list)).Keys)
            yield return ModuleExtractFile(gameName, name, true);
        Inst._startCllback?.Invoke("ok");
    }

    static IEnumerator ModuleExtractFile(string gameName, string fileName, bool isEncrypted)
    {
        if (!fileName.EndsWith(AppConst.ExtName, StringComparison.Ordinal))
            yield break;
        var path = Util.dataPath + gameName + "/" + fileName;
        AssetBundle? bundle = null;
        if (File.Exists(path))
        {
            var request = CreateBundle(path, isEncrypted);
            if (request is not null)
            {
                yield return request;
                bundle = request.Result;
            }
            if (bundle is null)
                Util.LogError("--游戏资源bundle is null:" + fileName);
        }
        else
            Util.LogError("--游戏文件不存在:" + fileName);
        if (bundle is not null)
            KavrenFrame_ResourceManager.AddBundle(fileName, bundle, true);
    }

    /// <summary>Unloads all module bundles and empties the module asset cache.</summary>
    public static void UnloadGameAssetBundles() => KavrenFrame_ResourceManager.UnloadGameAssetBundles();

    /// <summary>Unloads every hall bundle, loads each one the hall list names again, then calls back.</summary>
    public void ReloadHallAssetBundles(Action? completeCallback) => StartRoutine(OnReloadHallAssetBundles(completeCallback));

    IEnumerator OnReloadHallAssetBundles(Action? completeCallback)
    {
        var data = Util.dataPath;
        var names = LoadFilesMap(File.ReadAllText(data + HallListName)).Keys.ToArray();
        KavrenFrame_ResourceManager.UnloadHallAssetBundles();
        foreach (var name in names)
            yield return HallExtractFile(data, name, false, true);
        completeCallback?.Invoke();
    }

    /// <summary>Unloads the named hall bundles and empties the hall asset cache.</summary>
    public void UnloadSomeHallAssetBundles(string[] assetNameList) => KavrenFrame_ResourceManager.UnloadSomeHallAssetBundles(assetNameList);

    /// <summary>Loads the named hall bundles (names without extension) again, then calls back; scripts unload them first.</summary>
    public void ReloadSomeHallAssetBundles(string[] assetNameList, Action? callback)
    {
        if (AppConst.UseResourcesLoad)
        {
            callback?.Invoke();
            return;
        }
        StartRoutine(OnReloadSomeHallAssetBundles(assetNameList, callback));
    }

    IEnumerator OnReloadSomeHallAssetBundles(string[] names, Action? callback)
    {
        foreach (var name in names)
            yield return HallExtractFile(Util.dataPath, name + AppConst.ExtName, false, true);
        callback?.Invoke();
    }
}
