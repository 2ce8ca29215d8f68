using Engine.Assets;
using LuaFramework;

namespace Packer;

/// <summary>The command line of the packer; every command returns the process exit status.</summary>
public static class Commands
{
    public const string Usage = """
        usage:
          Packer pack CONTENT_DIR PACKAGE_DIR   write a package directory from a content folder
          Packer wrap FILE...                   wrap bundle files in place (already wrapped files are left alone)
          Packer unwrap FILE OUT_FILE           write the unwrapped bytes of FILE to OUT_FILE
          Packer inspect FILE                   list the assets of a bundle file, wrapped or not
          Packer new-module CODE [CONTENT_DIR]  add a module skeleton to a content folder (default: content)
          Packer verify PACKAGE_DIR             check a package's lists against its bundles
        """;

    /// <param name="showProgress">Write a progress line (bundles done of total) while packing; for a terminal.</param>
    public static int Run(string[] args, TextWriter output, TextWriter error, bool showProgress = false)
    {
        try
        {
            return args switch
            {
                ["pack", var content, var package] => Pack(content, package, output, error, showProgress),
                ["wrap", .. var files] when files.Length > 0 => Wrap(files, output),
                ["unwrap", var file, var outFile] => Unwrap(file, outFile, output),
                ["inspect", var file] => Inspect(file, output, error),
                ["new-module", var code] => NewModule("content", code, output, error),
                ["new-module", var code, var content] => NewModule(content, code, output, error),
                ["verify", var package] => Verify(package, output, error),
                ["--help" or "-h" or "help"] => Help(output),
                _ => Fail(error, Usage),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or Engine.Assets.BundleFormatException)
        {
            return Fail(error, e.Message);
        }
    }

    static int Pack(string content, string package, TextWriter output, TextWriter error, bool showProgress)
    {
        new PackageBuilder(PackOptions.Default, showProgress ? TextWriter.Null : output)
        {
            Warning = w => error.WriteLine("warning: " + w),
            Progress = showProgress ? (done, total) => output.Write($"\rbundles {done} of {total}" + (done == total ? "\n" : "")) : null,
        }.Build(content, package);
        output.WriteLine($"packed {content} into {package}");
        return 0;
    }

    static int Wrap(string[] files, TextWriter output)
    {
        var settings = KavrenFrame_EncryptionFile.Settings;
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            if (KavrenFrame_EncryptionFile.IsWrapped(bytes, file, settings))
            {
                output.WriteLine($"already wrapped: {file}");
                continue;
            }
            FileWrite.WriteAllBytesWhole(file, KavrenFrame_EncryptionFile.Wrap(bytes, file, settings));
            output.WriteLine($"wrapped: {file}");
        }
        return 0;
    }

    static int Unwrap(string file, string outFile, TextWriter output)
    {
        var bytes = KavrenFrame_EncryptionFile.Unwrap(File.ReadAllBytes(file), file, KavrenFrame_EncryptionFile.Settings);
        FileWrite.WriteAllBytesWhole(outFile, bytes);
        output.WriteLine($"unwrapped: {file} -> {outFile}");
        return 0;
    }

    static int Inspect(string file, TextWriter output, TextWriter error)
    {
        var bytes = File.ReadAllBytes(file);
        var wrapped = KavrenFrame_EncryptionFile.IsWrapped(bytes, file, KavrenFrame_EncryptionFile.Settings);
        if (wrapped)
            bytes = KavrenFrame_EncryptionFile.Unwrap(bytes, file, KavrenFrame_EncryptionFile.Settings);
        if (!AssetBundle.TryFromBytes(bytes, out var bundle, out var reason))
            return Fail(error, $"{file} ({(wrapped ? "wrapped" : "not wrapped")}) is not a bundle: {reason}");
        try
        {
            var paths = bundle!.GetAssetPaths();
            output.WriteLine($"{file}: bundle \"{bundle.ManifestName}\", {(wrapped ? "wrapped" : "not wrapped")}, {paths.Length} assets");
            foreach (var path in paths)
                output.WriteLine($"  {AssetKinds.ToName(AssetKinds.FromPath(path)),-8} {path}");
            foreach (var sprite in bundle.SpriteRegions)
                output.WriteLine($"  sprite   {sprite.Name} in {sprite.Image} ({sprite.X}, {sprite.Y}, {sprite.Width} x {sprite.Height})");
        }
        finally
        {
            bundle!.Unload(true);
        }
        return 0;
    }

    static int NewModule(string content, string code, TextWriter output, TextWriter error)
    {
        foreach (var file in ModuleSkeleton.Create(content, code))
            output.WriteLine($"wrote {file}");
        if (!AppInfo.InPackGameName.Contains(code, StringComparer.Ordinal))
            error.WriteLine($"warning: module {code} is not one the host releases from the package (AppInfo.InPackGameName); a packaged hall loads it only once downloaded (App --dev releases every module of its content)");
        return 0;
    }

    static int Verify(string package, TextWriter output, TextWriter error)
    {
        var report = new PackageVerifier(PackOptions.Default).Verify(package);
        foreach (var warning in report.Warnings)
            error.WriteLine("warning: " + warning);
        foreach (var fault in report.Errors)
            error.WriteLine(fault);
        if (report.Errors.Count > 0)
            return 2;
        output.WriteLine($"verified {package}: {report.Bundles} bundles");
        return 0;
    }

    static int Help(TextWriter output)
    {
        output.Write(Usage);
        return 0;
    }

    static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        return 2;
    }
}
