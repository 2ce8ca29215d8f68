using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using LuaFramework;

namespace Packer;

/// <summary>
/// Turns a content folder into a package directory. Content layout:
/// "hall/BUNDLE/..." gives the hall bundle BUNDLE, "modules/CODE/BUNDLE/..." a bundle of module CODE,
/// and an optional "ChannelId.txt" is copied. A bundle whose name ends in "lua" is a script bundle:
/// its ".lua" files are stored as ".bytes" text assets. Output is the same bytes for the same content.
/// </summary>
public sealed class PackageBuilder(PackOptions options, TextWriter log)
{
    /// <summary>Folder inside every bundle under which its assets lie; script lookups rely on the "/BUNDLE/" part.</summary>
    public const string AssetRoot = "assets";

    public void Build(string contentDir, string packageDir)
    {
        if (!Directory.Exists(contentDir))
            throw new DirectoryNotFoundException($"no content folder at {contentDir}");
        Directory.CreateDirectory(packageDir);

        var channel = Path.Combine(contentDir, "ChannelId.txt");
        FileWrite.WriteAllTextWhole(Path.Combine(packageDir, "ChannelId.txt"),
            File.Exists(channel) ? File.ReadAllText(channel) : AppInfo.ChannelId);

        var hall = Path.Combine(contentDir, "hall");
        WriteBundles(hall, packageDir, options.ListBaseName + ".ablist");

        var modules = Path.Combine(contentDir, "modules");
        if (Directory.Exists(modules))
        {
            foreach (var moduleDir in SortedDirectories(modules))
            {
                var code = Path.GetFileName(moduleDir);
                if (!BundleList.IsPlainFileName(code))
                    throw new InvalidDataException($"module folder name \"{code}\" cannot be a directory name");
                WriteBundles(moduleDir, Path.Combine(packageDir, code), code + options.ListBaseName + ".ablist");
            }
        }
    }

    void WriteBundles(string sourceDir, string targetDir, string listName)
    {
        Directory.CreateDirectory(targetDir);
        var list = new StringBuilder();
        var written = new HashSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(sourceDir))
        {
            foreach (var bundleDir in SortedDirectories(sourceDir))
            {
                var name = Path.GetFileName(bundleDir).ToLowerInvariant();
                // The list line would be ignored by the host, or one bundle would overwrite another.
                if (name.IndexOfAny(['=', '\n', '\r']) >= 0)
                    throw new InvalidDataException($"bundle folder \"{bundleDir}\": a bundle name cannot hold \"=\" or a line break");
                if (!written.Add(name))
                    throw new InvalidDataException($"bundle folder \"{bundleDir}\" gives the bundle name \"{name}\" a second time (names are lower-cased)");
                var fileName = name + options.Extension;
                var bytes = KavrenFrame_EncryptionFile.Wrap(BundleBytes(name, bundleDir), fileName, options.Wrapping);
                FileWrite.WriteAllBytesWhole(Path.Combine(targetDir, fileName), bytes);
                list.Append(fileName).Append('=').Append(bytes.Length).Append(',').Append(Digest(bytes)).Append('\n');
                log.WriteLine($"bundle {Path.Combine(targetDir, fileName)} ({bytes.Length} bytes)");
            }
        }
        FileWrite.WriteAllTextWhole(Path.Combine(targetDir, listName), list.ToString());
    }

    static byte[] BundleBytes(string name, string bundleDir)
    {
        var writer = new BundleWriter(name);
        var isScripts = name.EndsWith("lua", StringComparison.Ordinal);
        foreach (var file in SortedFiles(bundleDir))
        {
            var relative = Path.GetRelativePath(bundleDir, file).Replace('\\', '/');
            var path = $"{AssetRoot}/{name}/{relative}";
            var bytes = File.ReadAllBytes(file);
            if (isScripts && path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
                path = path[..^4] + ".bytes";
            else if (path.EndsWith(".proto", StringComparison.OrdinalIgnoreCase))
            {
                // Scripts load the compiled schema: LoadAsset(bundle, name).Bytes goes to pb.load.
                path = path[..^6] + ".bytes";
                bytes = ProtoCompiler.DescriptorSet(file);
            }
            else if (path.EndsWith(".swatch", StringComparison.OrdinalIgnoreCase))
            {
                path = path[..^7] + ".png";
                bytes = Swatch.Parse(Encoding.UTF8.GetString(bytes), file).ToPng();
            }
            else if (path.EndsWith(".emoji", StringComparison.OrdinalIgnoreCase))
            {
                var atlas = EmojiAtlas.Build(EmojiAtlas.ParseList(Encoding.UTF8.GetString(bytes), file), file);
                writer.Add(path[..^6] + "_atlas.png", atlas.AtlasPng);
                path = path[..^6] + "_table.txt";
                bytes = Encoding.UTF8.GetBytes(atlas.Table);
            }
            writer.Add(path, bytes);
        }
        return writer.ToArray();
    }

    static string Digest(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];

    static IEnumerable<string> SortedDirectories(string dir) =>
        Directory.GetDirectories(dir).Where(d => !Path.GetFileName(d).StartsWith('.')).Order(StringComparer.Ordinal);

    static IEnumerable<string> SortedFiles(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith('.'))
            .Order(StringComparer.Ordinal);
}

/// <summary>Names and wrapping the package is written with; the defaults are the host's own.</summary>
public sealed record PackOptions(string ListBaseName, string Extension, WrappingSettings Wrapping)
{
    public static PackOptions Default => new(KavrenFrame_AppConst.AssetsConfig, KavrenFrame_AppConst.ExtName, KavrenFrame_EncryptionFile.Settings);
}
