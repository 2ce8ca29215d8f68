/*
 * Reads a packed directory back from disk and gathers its faults as text instead of stopping at
 * the first. Verify takes the hall list at the top, then treats each subfolder as a module with a
 * list of its own, and compares the folders with the modules the host would release. VerifyList
 * checks one list both ways, lines against files and files against lines, and hands bundles to
 * VerifyBundle, which answers null or the first problem it meets. The error and warning lists
 * created in Verify are passed down and filled along the way.
 */
using Engine.Assets;
using LuaFramework;

namespace Packer;

/// <summary>
/// Checks a package directory against its lists: every listed bundle is there with the size and
/// digest its line gives, unwraps under its own name and opens as a bundle whose assets load; a
/// bundle file no list names is reported as a warning.
/// </summary>
public sealed class PackageVerifier(PackOptions options)
{
    /// <summary>
    /// Bundles counts the distinct bundle names the lists give, including those that failed a
    /// check, so it is not a count of good bundles.
    /// </summary>
    public sealed record Report(int Bundles, IReadOnlyList<string> Errors, IReadOnlyList<string> Warnings);

    public Report Verify(string packageDir)
    {
        var errors = new List<string>();
        var warnings = new List<string>();
        var bundles = 0;
        var hallList = Path.Combine(packageDir, options.ListBaseName + ".ablist");
        if (!File.Exists(hallList))
            errors.Add($"{packageDir}: no hall list {Path.GetFileName(hallList)}");
        else
            bundles += VerifyList(packageDir, hallList, errors, warnings);
        var released = ReleasedModules(packageDir, out var releasedFrom);
        // A package directory that does not exist yields no folders here, so the report then holds
        // just the missing hall list. The ordinal order keeps the report the same from run to run.
        foreach (var dir in Directory.Exists(packageDir) ? Directory.GetDirectories(packageDir).Order(StringComparer.Ordinal).ToArray() : [])
        {
            var code = Path.GetFileName(dir);
            var list = Path.Combine(dir, code + options.ListBaseName + ".ablist");
            if (!File.Exists(list))
            {
                warnings.Add($"{dir}: a folder without a module list {Path.GetFileName(list)}");
                continue;
            }
            bundles += VerifyList(dir, list, errors, warnings);
            if (!released.Contains(code))
                warnings.Add($"{dir}: module {code} is not in {releasedFrom}; the host never releases it from this package");
        }
        // The filter lets this loop run only when the package carries its own module list. Under
        // the default list a package may leave modules out without an error.
        foreach (var code in released.Where(c => File.Exists(Path.Combine(packageDir, HallSettings.InPackModulesFile))))
        {
            if (!File.Exists(Path.Combine(packageDir, code, code + options.ListBaseName + ".ablist")))
                errors.Add($"{Path.Combine(packageDir, HallSettings.InPackModulesFile)}: names module {code}, which the package does not carry (no {Path.Combine(code, code + options.ListBaseName + ".ablist")})");
        }
        return new Report(bundles, errors, warnings);
    }

    // The modules the host releases from the package: its own list, else the compiled-in default.
    static HashSet<string> ReleasedModules(string packageDir, out string from)
    {
        var file = Path.Combine(packageDir, HallSettings.InPackModulesFile);
        if (File.Exists(file))
        {
            from = file;
            return [.. HallSettings.ParseModules(File.ReadAllText(file))];
        }
        from = "the host's default list (AppInfo.InPackGameName; the package carries no " + HallSettings.InPackModulesFile + ")";
        return [.. AppInfo.InPackGameName];
    }

    int VerifyList(string dir, string listPath, List<string> errors, List<string> warnings)
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllText(listPath).Split('\n'))
        {
            // A line is NAME=SIZE,DIGEST. The empty piece after the last line break has no "=",
            // gives one part and is skipped, as is a line with two "=".
            var parts = line.Split('=');
            if (parts.Length != 2)
                continue;
            var name = parts[0];
            listed.Add(name);
            // The name is about to be joined to the directory, so one that could lead elsewhere is
            // reported and its file is not opened.
            if (!BundleList.IsPlainFileName(name))
            {
                errors.Add($"{listPath}: \"{name}\" names a file outside the list's directory");
                continue;
            }
            if (!name.EndsWith(options.Extension, StringComparison.Ordinal))
                continue;
            if (VerifyBundle(Path.Combine(dir, name), parts[1].Trim()) is { } problem)
                errors.Add(problem);
        }
        // The reverse check: a name enters the listed set before its other checks, so a bundle
        // that failed them is not also reported here as unlisted.
        foreach (var file in Directory.GetFiles(dir, "*" + options.Extension).Order(StringComparer.Ordinal))
        {
            if (!listed.Contains(Path.GetFileName(file)))
                warnings.Add($"{file}: no list names it; the host never loads it");
        }
        return listed.Count(n => n.EndsWith(options.Extension, StringComparison.Ordinal));
    }

    string? VerifyBundle(string file, string value)
    {
        if (!File.Exists(file))
            return $"{file}: listed, but missing";
        var bytes = File.ReadAllBytes(file);
        var fields = value.Split(',');
        // Size and digest are compared only when the value has exactly two fields; any other value
        // goes straight to the wrapping check. Both describe the wrapped bytes as they lie on
        // disk, so they are compared before unwrapping.
        if (fields.Length == 2)
        {
            if (fields[0].Trim() != bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))
                return $"{file}: {bytes.Length} bytes, the list says {fields[0].Trim()}";
            if (fields[1].Trim() != PackageBuilder.Digest(bytes))
                return $"{file}: the digest {PackageBuilder.Digest(bytes)} differs from the list's {fields[1].Trim()}";
        }
        if (!KavrenFrame_EncryptionFile.IsWrapped(bytes, file, options.Wrapping))
            return $"{file}: not wrapped under its own name";
        var unwrapped = KavrenFrame_EncryptionFile.Unwrap(bytes, file, options.Wrapping);
        if (!AssetBundle.TryFromBytes(unwrapped, out var bundle, out var why))
            return $"{file}: does not open as a bundle: {why}";
        try
        {
            // Opening the bundle does not show that its contents can be read, so every asset is
            // loaded once. The finally block unloads the bundle on the early return too.
            foreach (var path in bundle!.GetAssetPaths())
            {
                if (bundle.Load(path) is null)
                    return $"{file}: the asset {path} does not load";
            }
        }
        finally
        {
            bundle!.Unload(true);
        }
        return null;
    }
}
