using Engine;
using LuaFramework;
using Packer;

namespace App.Studio;

/// <summary>
/// A development run straight from a content folder: the scripts are read loose from its script
/// bundle folders (the host's loose-file mode), its assets are packed into a package in the writable
/// root at every start, and every start is a full release.
/// </summary>
public sealed class DevContent(string contentDir)
{
    public string ContentDir { get; } = Path.GetFullPath(contentDir);

    /// <summary>The folder layout as it is now; read again for every change, as folders come and go.</summary>
    public ContentLayout Layout => ContentLayout.Read(ContentDir);

    /// <summary>A development run keeps its data apart from the installed hall's: the per-user root of the identifier + ".dev".</summary>
    public static string DefaultRoot =>
        Platform.DefaultUserDataRoot(AppInfo.Identifier + ".dev", Platform.CurrentKind(), Environment.GetEnvironmentVariable);

    public static string PackageDirIn(string writableRoot) => Path.Combine(writableRoot, "DevPackage");

    /// <summary>Packs the asset bundles (not the scripts) into <paramref name="packageDir"/>.</summary>
    /// <exception cref="InvalidDataException">The content has errors, one a line.</exception>
    public void Pack(string packageDir, TextWriter warnings) =>
        new PackageBuilder(PackOptions.Default, TextWriter.Null) { ScriptBundles = false, Warning = warnings.WriteLine }.Build(ContentDir, packageDir);

    /// <summary>
    /// Packs one module's asset bundles and list into its folder of the data directory, so the next
    /// <c>LoadGameModule</c> finds it as it is now: a module made or changed while the App runs.
    /// </summary>
    /// <exception cref="InvalidDataException">A bundle of the module cannot be built.</exception>
    public static void ReleaseModule(ContentModule module, string dataDir) =>
        new PackageBuilder(PackOptions.Default, TextWriter.Null) { ScriptBundles = false }.WriteModule(module, Path.Combine(dataDir, module.Code));

    /// <summary>
    /// Points the host's switches and development roots at the folder; before the launch scene is built.
    /// Live updates stay off unless <paramref name="liveUpdates"/>: a release on the update server would
    /// replace what the content has.
    /// </summary>
    public void Configure(bool liveUpdates = false)
    {
        var layout = Layout;
        HallSettings.Defaults.LiveUpdates = liveUpdates;
        HallSettings.Defaults.ScriptSourceRoot = Path.GetDirectoryName(ContentDir);
        KavrenFrame_AppConst.DebugMode = true;
        KavrenFrame_AppConst.LuaBundleMode = false;
        var hallScripts = layout.Hall.Where(b => b.IsScripts).Select(b => Slashed(b.Dir)).ToList();
        KavrenFrame_AppConst.ClientLuaRoot = hallScripts.FirstOrDefault() ?? Slashed(layout.HallDir);
        KavrenFrame_AppConst.FrameworkRoot = Slashed(ContentDir);
        DevelopmentRoots.GamePathOf = code => Slashed(Path.Combine(ContentDir, "modules", code));
        DevelopmentRoots.ModuleScriptsOf = code =>
            Layout.Modules.FirstOrDefault(m => m.Code == code)?.Bundles.FirstOrDefault(b => b.IsScripts) is { } b ? Slashed(b.Dir) : null;
        KavrenFrame_AppConst.Reset();

        // The session's loader searches the hall's further script folders after the first.
        HallSettings.Defaults.ScriptFolders.AddRange(hallScripts);
    }

    static string Slashed(string path) => path.Replace('\\', '/');
}
