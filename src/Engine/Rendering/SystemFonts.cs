namespace Engine.Rendering;

/// <summary>
/// Finds the default font stack on this system: a Latin face, then a face with Chinese, both
/// single TrueType/OpenType files (collections are not taken), searched in the usual font folders.
/// </summary>
public static class SystemFonts
{
    /// <summary>Latin faces, best first.</summary>
    public static readonly string[] LatinFiles =
        ["DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "Arial.ttf", "arial.ttf", "segoeui.ttf", "Verdana.ttf"];

    /// <summary>Faces with Chinese, best first.</summary>
    public static readonly string[] ChineseFiles =
        ["DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "NotoSansSC-Regular.ttf", "NotoSansSC-Regular.otf",
         "NotoSansCJKsc-Regular.otf", "SourceHanSansSC-Regular.otf", "simhei.ttf", "simsun.ttf", "Arial Unicode.ttf"];

    private static FontStack? _default;   // found once, or set by the program

    /// <summary>The stack labels without a font of their own draw with; the fixed face when nothing is found.</summary>
    public static FontStack Default
    {
        get => LazyInitializer.EnsureInitialized(ref _default, static () => Find(SearchFolders()));
        set => _default = value;
    }

    /// <summary>The folders fonts usually live in on this kind of system.</summary>
    public static IEnumerable<string> SearchFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            yield return Path.Combine(home, "Library", "Fonts");
        }
        else
        {
            string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            yield return Path.Combine(string.IsNullOrEmpty(dataHome) ? Path.Combine(home, ".local", "share") : dataHome, "fonts");
            yield return Path.Combine(home, ".fonts");
            yield return "/usr/local/share/fonts";
            yield return "/usr/share/fonts";
        }
    }

    /// <summary>Builds the stack from the first usable Latin and Chinese faces under <paramref name="folders"/>.</summary>
    public static FontStack Find(IEnumerable<string> folders)
    {
        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string folder in folders)
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) continue;
            try
            {
                foreach (string file in Directory.EnumerateFiles(folder, "*.*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
                    byName.TryAdd(Path.GetFileName(file), file);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        var faces = new List<IFontFace>();
        AddFirst(LatinFiles, byName, faces);
        AddFirst(ChineseFiles, byName, faces);
        if (faces.Count == 0) faces.Add(FixedMetricsFace.Instance);
        return new FontStack(faces.ToArray());
    }

    private static void AddFirst(string[] names, Dictionary<string, string> byName, List<IFontFace> faces)
    {
        foreach (string name in names)
        {
            if (!byName.TryGetValue(name, out string? path)) continue;
            try
            {
                faces.Add(new TrueTypeFace(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)));
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { }
        }
    }
}
