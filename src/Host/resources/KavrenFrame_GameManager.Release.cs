using System.Collections;
using Engine;

namespace LuaFramework;

// The release: copies the packaged lists and bundles into the data directory, one file per frame.
public sealed partial class KavrenFrame_GameManager
{
    IEnumerator OnReleaseFile()
    {
        var source = Util.wwwPath;
        if (HostEngine.Runtime.Platform.Kind != PlatformKind.Android)
            source = "file://" + source;
        var data = Util.dataPath;
        var deploy = _startDeploy = new HallDeploy();
        // The package's files replace what updates installed, so the updater's versions go with them.
        HallSession.Require().Updater.PackageReleased();

        yield return ReleaseFile(source, data, "ChannelId.txt", true);
        yield return ReleaseFile(source, data, HallListName, true, copied => { if (!copied) deploy.NotReleased(HallListName); });
        var hallList = data + HallListName;
        if (File.Exists(hallList))
        {
            foreach (var name in LoadFilesMap(File.ReadAllText(hallList)).Keys)
                yield return ReleaseFile(source, data, name, false, copied => { if (!copied) deploy.NotReleased(name); });
        }
        else
            Util.LogError("hall bundle list missing from the package and the data directory: " + HallListName);

        var settings = HallSession.Require().Settings;
        var carried = HostEngine.Runtime.Files.Get(source + HallSettings.InPackModulesFile);
        yield return carried;
        if (carried.Error is null)
            settings.InPackModules = HallSettings.ParseModules(carried.Text ?? "");
        foreach (var code in settings.InPackModules)
        {
            var moduleSource = source + code + "/";
            var moduleData = data + code + "/";
            var listName = ModuleListName(code);
            yield return ReleaseFile(moduleSource, moduleData, listName, true);
            if (!File.Exists(moduleData + listName))
                continue;
            foreach (var name in LoadFilesMap(File.ReadAllText(moduleData + listName)).Keys)
                yield return ReleaseFile(moduleSource, moduleData, name, false);
        }

        yield return OnExtractResource();
    }

    /// <summary>
    /// Copies one packaged file into <paramref name="writePath"/>: a text file (a list or the channel
    /// file) when <paramref name="isFiles"/>, else a bundle; other names are not copied.
    /// </summary>
    public static IEnumerator ReleaseFile(string localPath, string writePath, string name, bool isFiles) =>
        ReleaseFile(localPath, writePath, name, isFiles, null);

    /// <param name="copied">Told whether a file that is copied at all was (names that are not copied tell nothing).</param>
    static IEnumerator ReleaseFile(string localPath, string writePath, string name, bool isFiles, Action<bool>? copied)
    {
        if (isFiles || name.EndsWith(AppConst.ExtName, StringComparison.Ordinal))
        {
            var request = HostEngine.Runtime.Files.Get(localPath + name);
            yield return request;
            var ok = request.Error is null;
            if (ok)
                ok = TryWrite(writePath + name, isFiles ? System.Text.Encoding.UTF8.GetBytes(request.Text ?? "") : request.Bytes ?? []);
            else
                Util.LogWarning((isFiles ? "本地ini不存在 " : "本地文件不存在 ") + localPath + name);
            copied?.Invoke(ok);
        }
        yield return EndOfFrame.Instance;
    }

    // A full or read-only disk fails this file with a line that says so; the start goes on and reports the hall as not whole.
    static bool TryWrite(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            FileWrite.WriteAllBytesWhole(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError("the data directory cannot be written (" + e.Message + "): " + path + " was not released; free some space and start again");
            return false;
        }
    }
}
