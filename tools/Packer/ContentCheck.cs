using System.Text;
using Engine.Assets;
using LuaFramework;
using Scripting;

namespace Packer;

/// <summary>The faults of a content folder, each naming its file; a pack with one error writes nothing.</summary>
public sealed record ContentReport(IReadOnlyList<string> Errors, IReadOnlyList<string> Warnings);

/// <summary>
/// Checks a content folder before anything is packed: what the host could not load or start
/// (scripts that do not compile, images the engine does not open, names a list cannot carry) is
/// an error here rather than a surprise on the device.
/// </summary>
public static class ContentCheck
{
    /// <summary>A module code is a directory name, a list-name prefix and a bundle-name prefix: letters, digits, "_" and "-".</summary>
    public static bool IsModuleCode(string code) =>
        code.Length > 0 && code.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    // A signing key in the content would ship to every player; any file that holds one fails the pack.
    static void CheckNoPrivateKey(string root, List<string> errors)
    {
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (new FileInfo(file).Length > 1 << 20)
                continue;
            if (ReleaseSignature.HoldsPrivateKey(Encoding.Latin1.GetString(File.ReadAllBytes(file))))
                errors.Add($"{file}: holds a private key; signing keys never go into content (keep it outside, pass it to release --key)");
        }
    }

    /// <param name="scripts">False skips compiling the scripts: a run that reads them loose reports their errors itself.</param>
    public static ContentReport Run(ContentLayout content, bool scripts = true)
    {
        var errors = new List<string>();
        var warnings = new List<string>();

        if (content.Hall.Count == 0)
            errors.Add($"{content.Root}: the content folder has no hall bundle (a folder {Path.Combine("hall", "NAME")})");
        else if (!content.Hall.Any(b => b.IsScripts))
            warnings.Add($"{content.HallDir}: the hall has no script bundle (a folder whose name ends in \"lua\"); the host will not find Main");
        CheckNames(content.Hall, errors);
        CheckNoPrivateKey(content.Root, errors);

        foreach (var module in content.Modules)
        {
            if (!IsModuleCode(module.Code))
            {
                errors.Add($"{module.Dir}: \"{module.Code}\" cannot be a module code (letters, digits, \"_\" and \"-\")");
                continue;
            }
            CheckNames(module.Bundles, errors);
        }

        LuaState? lua = null;
        try
        {
            foreach (var bundle in content.AllBundles)
            {
                foreach (var file in ContentLayout.FilesOf(bundle))
                {
                    if ((scripts || !bundle.IsScripts) && CheckFile(bundle, file, ref lua) is { } problem)
                        errors.Add(problem);
                }
            }
        }
        finally
        {
            lua?.Dispose();
        }
        return new ContentReport(errors, warnings);
    }

    static void CheckNames(IReadOnlyList<ContentBundle> bundles, List<string> errors)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            // The list line would be ignored by the host, or one bundle would overwrite another.
            if (bundle.Name.IndexOfAny(['=', '\n', '\r']) >= 0)
                errors.Add($"bundle folder \"{bundle.Dir}\": a bundle name cannot hold \"=\" or a line break");
            else if (!seen.Add(bundle.Name))
                errors.Add($"bundle folder \"{bundle.Dir}\" gives the bundle name \"{bundle.Name}\" a second time (names are lower-cased)");
        }
    }

    static string? CheckFile(ContentBundle bundle, string file, ref LuaState? lua)
    {
        try
        {
            if (bundle.IsScripts && file.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
            {
                lua ??= new LuaState();
                // An empty chunk name: the compiler's ":LINE: why" then follows the full file name, which it would cut short.
                lua.Load(File.ReadAllBytes(file), "=").Dispose();
            }
            else if (file.EndsWith(".swatch", StringComparison.OrdinalIgnoreCase))
                Swatch.Parse(File.ReadAllText(file, Encoding.UTF8), file);
            else if (SvgArt.IsSvg(file))
                SvgArt.Check(file);
            else if (SvgArt.IsSideFile(file) && !File.Exists(file[..^SvgArt.SideSuffix.Length]))
                return $"{file}: a side file without its SVG ({Path.GetFileName(file[..^SvgArt.SideSuffix.Length])})";
            else if (AssetKinds.FromPath(file) == AssetKind.Image && Texture.ImageProblem(File.ReadAllBytes(file)) is { } problem)
                return $"{file}: {problem}";
            return null;
        }
        catch (LuaException e)
        {
            return file + e.Message;
        }
        catch (Exception e) when (e is InvalidDataException)
        {
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{file}: {e.Message}";
        }
    }
}
