namespace LuaFramework;

/// <summary>
/// The two stamps in the data directory that decide whether the packaged files are released
/// again: the resource build stamp and the application package version. Both are plain UTF-8
/// without a line end; a stamp with a line end counts as different.
/// </summary>
public static class VersionStamps
{
    public const string BuildTimeFile = "buildtime.txt";
    public const string AppVersionFile = "lastAppVersion.txt";

    /// <summary>
    /// Tells whether a release is due unless both stamps exist and match; deletes every
    /// stamp that mismatches, so an interrupted start releases again next time.
    /// </summary>
    public static bool ReleaseDue(string dataPath, string buildTime, string appVersion)
    {
        var buildTimePath = dataPath + BuildTimeFile;
        var appVersionPath = dataPath + AppVersionFile;
        var due = true;
        if (File.Exists(buildTimePath))
        {
            due = false;
            if (File.ReadAllText(buildTimePath) != buildTime)
            {
                File.Delete(buildTimePath);
                due = true;
            }
        }
        if (File.Exists(appVersionPath))
        {
            if (File.ReadAllText(appVersionPath) != appVersion)
            {
                File.Delete(appVersionPath);
                due = true;
            }
            else if (!due)
                return false;
        }
        return true;
    }

    /// <summary>Writes whichever stamp is missing; existing stamps are left alone.</summary>
    public static void WriteMissing(string dataPath, string buildTime, string appVersion)
    {
        WriteIfMissing(dataPath + BuildTimeFile, buildTime);
        WriteIfMissing(dataPath + AppVersionFile, appVersion);
    }

    /// <summary>Removes the build stamp, so that the next start releases the package again.</summary>
    public static void Forget(string dataPath)
    {
        if (File.Exists(dataPath + BuildTimeFile))
            File.Delete(dataPath + BuildTimeFile);
    }

    static void WriteIfMissing(string path, string text)
    {
        if (File.Exists(path))
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        FileWrite.WriteAllTextWhole(path, text);
    }
}
