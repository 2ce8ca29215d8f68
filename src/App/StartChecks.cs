using Engine;
using LuaFramework;

namespace App;

/// <summary>
/// What is checked before the engine starts, so that a missing package or an unusable writable
/// root ends the App with a message that names the directory, and leaves the data root as it was.
/// </summary>
public static class StartChecks
{
    /// <summary>Null when <paramref name="dir"/> holds a package (the hall list the host releases); else what is wrong. Writes nothing.</summary>
    public static string? PackageProblem(string dir)
    {
        if (!Directory.Exists(dir))
            return $"no package at {dir}: the directory does not exist; pack one with the Packer and pass --package DIR";
        var hallList = KavrenFrame_AppConst.AssetsConfig + ".ablist";
        if (!File.Exists(Path.Combine(dir, hallList)))
            return $"no package at {dir}: it holds no hall list {hallList}; pack one with the Packer and pass --package DIR";
        return null;
    }

    /// <summary>The writable root the App will use: the option, or the per-user data directory of the application.</summary>
    public static string ResolveRoot(string? option) =>
        option ?? Platform.DefaultUserDataRoot(AppInfo.Identifier, Platform.CurrentKind(), Environment.GetEnvironmentVariable);

    /// <summary>Null when the writable root exists (it is created if missing) and takes a file; else why not.</summary>
    public static string? RootProblem(string root)
    {
        try
        {
            Directory.CreateDirectory(root);
            var probe = Path.Combine(root, ".write-check-" + Environment.ProcessId);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the writable root {root} cannot be used: {e.Message}";
        }
    }
}
