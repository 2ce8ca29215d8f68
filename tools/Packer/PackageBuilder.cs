using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using LuaFramework;

namespace Packer;

/// <summary>
/// Turns a content folder (<see cref="ContentLayout"/>) into a package directory. A bundle whose
/// name ends in "lua" is a script bundle: its ".lua" files are stored as ".bytes" text assets. The
/// package is written into a temporary directory beside the output and moved into place at the
/// end, so a failed pack leaves no half package, and an existing one is replaced whole or not at all.
/// Output is the same bytes for the same content.
/// </summary>
public sealed class PackageBuilder(PackOptions options, TextWriter log)
{
    /// <summary>Folder inside every bundle under which its assets lie; script lookups rely on the "/BUNDLE/" part.</summary>
    public const string AssetRoot = "assets";

    /// <summary>Told after each bundle: how many are written, of how many.</summary>
    public Action<int, int>? Progress { get; init; }

    /// <summary>Told of every warning of the content check.</summary>
    public Action<string>? Warning { get; init; }

    /// <summary>The hall's public key for updates (a PEM file), copied into the package as "UpdateKey.pem"; null leaves it out.</summary>
    public string? UpdateKey { get; init; }

    /// <summary>False leaves the script bundles out (and their scripts unchecked): for a run that reads the scripts loose.</summary>
    public bool ScriptBundles { get; init; } = true;

    /// <exception cref="InvalidDataException">The content has errors; the message lists each, one a line.</exception>
    public void Build(string contentDir, string packageDir)
    {
        var content = ContentLayout.Read(contentDir);
        var report = ContentCheck.Run(content, ScriptBundles);
        foreach (var warning in report.Warnings)
            Warning?.Invoke(warning);
        if (report.Errors.Count > 0)
            throw new InvalidDataException(string.Join(Environment.NewLine, report.Errors));

        var updateKey = UpdateKey is null ? null : ReadPublicKey(UpdateKey);
        var target = Path.GetFullPath(packageDir);
        if (File.Exists(target))
            throw new IOException($"{target} is a file, not a package directory");
        var parent = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(parent);
        var temp = Path.Combine(parent, "." + Path.GetFileName(target) + ".packing-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            _shownRoot = (temp, target);
            WritePackage(content, temp);
            if (updateKey is not null)
                FileWrite.WriteAllTextWhole(Path.Combine(temp, HallUpdater.PackagedKeyFile), updateKey);
            ReplaceDirectory(temp, target);
        }
        finally
        {
            if (Directory.Exists(temp))
                Directory.Delete(temp, recursive: true);
        }
    }

    // Only a public key may ship; a private one is refused before anything is written.
    static string ReadPublicKey(string file)
    {
        if (!File.Exists(file))
            throw new InvalidDataException($"no update key at {file}");
        var pem = File.ReadAllText(file);
        if (ReleaseSignature.HoldsPrivateKey(pem))
            throw new InvalidDataException($"{file}: a private key; the package takes the public key (the keygen's .pub.pem)");
        // Verifying nothing with it proves it reads as a P-256 public key.
        ReleaseSignature.Verify([], "", pem);
        return pem;
    }

    // The temporary directory and the package it becomes, so the log names the files where they end up.
    (string Temp, string Target) _shownRoot;

    void WritePackage(ContentLayout content, string packageDir)
    {
        Directory.CreateDirectory(packageDir);
        FileWrite.WriteAllTextWhole(Path.Combine(packageDir, "ChannelId.txt"),
            File.Exists(content.ChannelFile) ? File.ReadAllText(content.ChannelFile) : AppInfo.ChannelId);

        var total = content.AllBundles.Count(Packed);
        var done = 0;
        WriteBundles(content.Hall.Where(Packed).ToList(), packageDir, options.ListBaseName + ".ablist", ref done, total);
        foreach (var module in content.Modules)
            WriteBundles(module.Bundles.Where(Packed).ToList(), Path.Combine(packageDir, module.Code), module.Code + options.ListBaseName + ".ablist", ref done, total);
        // The host releases the modules the package names, whatever list it was built with.
        FileWrite.WriteAllTextWhole(Path.Combine(packageDir, HallSettings.InPackModulesFile), string.Concat(content.Modules.Select(m => m.Code + "\n")));
    }

    /// <summary>
    /// Writes one module's bundles and list into <paramref name="moduleDir"/> (a module folder of a package
    /// or of the data directory), each file whole: for a development run that picks up a module as it changes.
    /// </summary>
    public void WriteModule(ContentModule module, string moduleDir)
    {
        var bundles = module.Bundles.Where(Packed).ToList();
        var done = 0;
        _shownRoot = (moduleDir, moduleDir);
        WriteBundles(bundles, moduleDir, module.Code + options.ListBaseName + ".ablist", ref done, bundles.Count);
    }

    bool Packed(ContentBundle bundle) => ScriptBundles || !bundle.IsScripts;

    void WriteBundles(IReadOnlyList<ContentBundle> bundles, string targetDir, string listName, ref int done, int total)
    {
        Directory.CreateDirectory(targetDir);
        var list = new StringBuilder();
        foreach (var bundle in bundles)
        {
            var fileName = bundle.Name + options.Extension;
            var bytes = KavrenFrame_EncryptionFile.Wrap(BundleBytes(bundle), fileName, options.Wrapping);
            FileWrite.WriteAllBytesWhole(Path.Combine(targetDir, fileName), bytes);
            list.Append(fileName).Append('=').Append(bytes.Length).Append(',').Append(Digest(bytes)).Append('\n');
            var shown = Path.Combine(_shownRoot.Target, Path.GetRelativePath(_shownRoot.Temp, Path.Combine(targetDir, fileName)));
            log.WriteLine($"bundle {shown} ({bytes.Length} bytes)");
            Progress?.Invoke(++done, total);
        }
        FileWrite.WriteAllTextWhole(Path.Combine(targetDir, listName), list.ToString());
    }

    /// <summary>The bundle of a bundle folder, unwrapped: what the host creates a bundle from.</summary>
    public static byte[] BundleBytes(ContentBundle bundle)
    {
        var writer = new BundleWriter(bundle.Name);
        // A side file is read with its SVG.
        foreach (var file in ContentLayout.FilesOf(bundle).Where(f => !(SvgArt.IsSideFile(f) && File.Exists(f[..^SvgArt.SideSuffix.Length]))))
        {
            var (assets, sprites) = Entries(bundle, file);
            foreach (var (path, bytes) in assets)
                writer.Add(path, bytes);
            foreach (var sprite in sprites)
                writer.AddSprite(sprite);
        }
        return writer.ToArray();
    }

    /// <summary>
    /// The assets a content file becomes, with their paths: scripts as ".bytes", ".proto" schemas
    /// compiled, swatches and SVGs drawn into PNGs (an SVG's side file gives the SVG's images), tones
    /// synthesised into WAVs, an emoji list into its atlas and table, the rest as it is.
    /// </summary>
    public static IReadOnlyList<(string Path, byte[] Bytes)> Assets(ContentBundle bundle, string file) => Entries(bundle, file).Assets;

    static (IReadOnlyList<(string Path, byte[] Bytes)> Assets, IReadOnlyList<SpriteRegion> Sprites) Entries(ContentBundle bundle, string file)
    {
        if (SvgArt.IsSideFile(file) && File.Exists(file[..^SvgArt.SideSuffix.Length]))
            file = file[..^SvgArt.SideSuffix.Length];
        var relative = Path.GetRelativePath(bundle.Dir, file).Replace('\\', '/');
        var path = $"{AssetRoot}/{bundle.Name}/{relative}";
        if (SvgArt.IsSvg(path))
        {
            var folder = path[..(path.LastIndexOf('/') + 1)];
            var art = SvgArt.Draw(file);
            if (art.Atlas is { } atlas)
            {
                // One texture for all: each image is a sprite of its name in it.
                var atlasPath = folder + atlas.Name + ".png";
                return ([(atlasPath, atlas.Png)],
                    [.. atlas.Places.Select(p => new SpriteRegion(p.Image.Name, atlasPath, p.X, p.Y, p.Image.Width, p.Image.Height) { Border = p.Image.Border })]);
            }
            // A bordered image is also a sprite of its own name that slices without blurring its rim.
            return ([.. art.Images.Select(i => (folder + i.Name + ".png", i.Png))],
                [.. art.Images.Where(i => i.Border != Vector4.Zero).Select(i => new SpriteRegion(i.Name, folder + i.Name + ".png", 0, 0, i.Width, i.Height) { Border = i.Border })]);
        }
        return (FileAssets(bundle, file, path), []);
    }

    static IReadOnlyList<(string Path, byte[] Bytes)> FileAssets(ContentBundle bundle, string file, string path)
    {
        var bytes = File.ReadAllBytes(file);
        if (bundle.IsScripts && path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
            return [(path[..^4] + ".bytes", bytes)];
        if (path.EndsWith(".tone", StringComparison.OrdinalIgnoreCase))
            return [(path[..^5] + ".wav", Tone.ToWav(Encoding.UTF8.GetString(bytes), file))];
        if (path.EndsWith(".proto", StringComparison.OrdinalIgnoreCase))
            // Scripts load the compiled schema: LoadAsset(bundle, name).Bytes goes to pb.load.
            return [(path[..^6] + ".bytes", ProtoCompiler.DescriptorSet(file))];
        if (path.EndsWith(".swatch", StringComparison.OrdinalIgnoreCase))
            return [(path[..^7] + ".png", Swatch.Parse(Encoding.UTF8.GetString(bytes), file).ToPng())];
        if (path.EndsWith(".emoji", StringComparison.OrdinalIgnoreCase))
        {
            var atlas = EmojiAtlas.Build(EmojiAtlas.ParseList(Encoding.UTF8.GetString(bytes), file), file);
            return [(path[..^6] + "_atlas.png", atlas.AtlasPng), (path[..^6] + "_table.txt", Encoding.UTF8.GetBytes(atlas.Table))];
        }
        return [(path, bytes)];
    }

    /// <summary>The list's digest of a wrapped bundle: the first 16 hex digits of its SHA-256.</summary>
    public static string Digest(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];

    // The old package is moved aside, not deleted, until the new one is in place.
    internal static void ReplaceDirectory(string fresh, string target)
    {
        if (!Directory.Exists(target))
        {
            Directory.Move(fresh, target);
            return;
        }
        var old = fresh + ".old";
        Directory.Move(target, old);
        try
        {
            Directory.Move(fresh, target);
        }
        catch
        {
            Directory.Move(old, target);
            throw;
        }
        Directory.Delete(old, recursive: true);
    }
}

/// <summary>Names and wrapping the package is written with; the defaults are the host's own.</summary>
public sealed record PackOptions(string ListBaseName, string Extension, WrappingSettings Wrapping)
{
    public static PackOptions Default => new(KavrenFrame_AppConst.AssetsConfig, KavrenFrame_AppConst.ExtName, KavrenFrame_EncryptionFile.Settings);
}
