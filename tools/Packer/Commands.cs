/*
 * Turns the packer's command line into calls on the builders, verifiers and bundle code that do
 * the work. Run builds the command tree, parses the arguments against it and invokes the match;
 * each command's action reads its parsed values and calls one private method inside Guarded. That
 * method prints its results to the output writer and returns 0, while expected failures end as a
 * message on the error writer and status 2. No state is kept between calls.
 */
using System.CommandLine;
using Engine.Assets;
using LuaFramework;

namespace Packer;

/// <summary>The command line of the packer; every command returns the process exit status.</summary>
public static class Commands
{
    /// <param name="showProgress">Write a progress line (bundles done of total) while packing; for a terminal.</param>
    /// <returns>0 on success (and after the help), 2 on a bad command line or a failure.</returns>
    public static int Run(string[] args, TextWriter output, TextWriter error, bool showProgress = false)
    {
        var root = Command(output, error, showProgress);
        var result = root.Parse(args);
        // After a mistake the usage goes with the messages, to the error stream.
        var status = result.Invoke(new InvocationConfiguration { Output = result.Errors.Count > 0 ? error : output, Error = error });
        // The parser's own status for a mistake is replaced, so a missing argument and a failed
        // command both exit with 2.
        return result.Errors.Count > 0 ? 2 : status;
    }

    /// <summary>
    /// Builds the tree afresh for one run, because the actions capture the writers. An Argument or
    /// Option object is both the declaration and the key GetValue looks it up by. The "!" on
    /// required values holds because a line with parse errors never reaches an action.
    /// </summary>
    static RootCommand Command(TextWriter output, TextWriter error, bool showProgress)
    {
        var root = new RootCommand("Builds package directories and bundles from a content folder (docs/packer.md).\n\nExit status: 0 ok, 2 a bad command line or a failure (the message names the file).");
        var content = new Argument<string>("CONTENT_DIR") { Description = "the content folder" };
        var package = new Argument<string>("PACKAGE_DIR") { Description = "the package directory" };
        var updateKey = new Option<string?>("--update-key") { Description = "the hall's public key for updates (PEM), shipped in the package as UpdateKey.pem" };
        var pack = new Command("pack", "write a package directory from a content folder") { content, package, updateKey };
        pack.SetAction(r => Guarded(error, () => Pack(r.GetValue(content)!, r.GetValue(package)!, r.GetValue(updateKey), output, error, showProgress)));

        var keyFile = new Argument<string>("KEY_FILE") { Description = "where the private key goes (PEM); keep it out of content, packages and releases" };
        var publicFile = new Option<string?>("--public") { Description = "where the public key goes (default: KEY_FILE with .pub.pem)" };
        var keygen = new Command("keygen", "make a signing key pair for releases (ECDSA P-256)") { keyFile, publicFile };
        keygen.SetAction(r => Guarded(error, () => KeyGen(r.GetValue(keyFile)!, r.GetValue(publicFile), output)));

        var releaseContent = new Argument<string>("CONTENT_DIR") { Description = "the content folder" };
        var releaseOut = new Argument<string>("OUT_DIR") { Description = "the release folder to write" };
        var signingKey = new Option<string>("--key") { Description = "the private key (PEM) that signs the manifest", Required = true };
        var version = new Option<string>("--version") { Description = "the release's version: numbers joined by dots, newer than every earlier release", Required = true };
        var baseRelease = new Option<string?>("--base") { Description = "the previous release folder (or the package): a patch per changed file against it" };
        var release = new Command("release", "write a signed release folder for live updates (docs/live-update.md)") { releaseContent, releaseOut, signingKey, version, baseRelease };
        release.SetAction(r => Guarded(error, () => Release(r.GetValue(releaseContent)!, r.GetValue(releaseOut)!, r.GetValue(signingKey)!, r.GetValue(version)!, r.GetValue(baseRelease), output, error)));

        // OneOrMore makes "wrap" without a file a parse error instead of a run that does nothing
        // and returns 0.
        var files = new Argument<string[]>("FILE") { Description = "bundle files", Arity = ArgumentArity.OneOrMore };
        var wrap = new Command("wrap", "wrap bundle files in place (already wrapped files are left alone)") { files };
        wrap.SetAction(r => Guarded(error, () => Wrap(r.GetValue(files)!, output)));

        var file = new Argument<string>("FILE") { Description = "a bundle file" };
        var outFile = new Argument<string>("OUT_FILE") { Description = "where the unwrapped bytes go" };
        var unwrap = new Command("unwrap", "write the unwrapped bytes of FILE to OUT_FILE") { file, outFile };
        unwrap.SetAction(r => Guarded(error, () => Unwrap(r.GetValue(file)!, r.GetValue(outFile)!, output)));

        var inspected = new Argument<string>("FILE") { Description = "a bundle file, wrapped or not" };
        var inspect = new Command("inspect", "list the assets of a bundle file, wrapped or not") { inspected };
        inspect.SetAction(r => Guarded(error, () => Inspect(r.GetValue(inspected)!, output, error)));

        var code = new Argument<string>("CODE") { Description = "the module code: letters, digits, \"_\" and \"-\"" };
        // The default makes the folder optional, which is why CODE comes first: "new-module abc"
        // works on "content".
        var moduleContent = new Argument<string>("CONTENT_DIR") { Description = "the content folder", DefaultValueFactory = _ => "content" };
        var newModule = new Command("new-module", "add a module skeleton to a content folder") { code, moduleContent };
        // The command line has CODE first but NewModule takes the folder first; both are strings,
        // so the compiler would not catch a swap.
        newModule.SetAction(r => Guarded(error, () => NewModule(r.GetValue(moduleContent)!, r.GetValue(code)!, output, error)));

        var verified = new Argument<string>("DIR") { Description = "a package directory, or a release folder (with --key)" };
        // A separate option from release's --key: that one takes the private key, this one the
        // public key. It stays optional for the parser since a package needs none; Verify itself
        // insists on it for a release.
        var verifyKey = new Option<string?>("--key") { Description = "the public key (PEM) a release must be signed with" };
        var verify = new Command("verify", "check a package's lists against its bundles (names, sizes, digests, every bundle unwraps and opens); a release also its signature and every file's hashes") { verified, verifyKey };
        verify.SetAction(r => Guarded(error, () => Verify(r.GetValue(verified)!, r.GetValue(verifyKey), output, error)));

        // A command left out of this array is built but cannot be called.
        foreach (var command in new[] { pack, keygen, release, wrap, unwrap, inspect, newModule, verify })
            root.Subcommands.Add(command);
        return root;
    }

    /// <summary>
    /// Runs a command and turns the listed exceptions into their message and status 2. A missing
    /// input file, for example, raises FileNotFoundException, which is an IOException and so is
    /// caught. Other exception types pass through, so a new kind of expected failure has to join
    /// the filter.
    /// </summary>
    static int Guarded(TextWriter error, Func<int> command)
    {
        try
        {
            return command();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or BundleFormatException or System.Security.Cryptography.CryptographicException)
        {
            return Fail(error, e.Message);
        }
    }

    static int Pack(string content, string package, string? updateKey, TextWriter output, TextWriter error, bool showProgress)
    {
        // The progress display rewrites one line with "\r", so the builder's own log goes to a
        // null writer while it is on; other lines would break into it. At the last bundle, say 12
        // of 12, a line break ends the display.
        new PackageBuilder(PackOptions.Default, showProgress ? TextWriter.Null : output)
        {
            UpdateKey = updateKey,
            Warning = w => error.WriteLine("warning: " + w),
            Progress = showProgress ? (done, total) => output.Write($"\rbundles {done} of {total}" + (done == total ? "\n" : "")) : null,
        }.Build(content, package);
        output.WriteLine($"packed {content} into {package}");
        return 0;
    }

    static int KeyGen(string keyFile, string? publicFile, TextWriter output)
    {
        var written = ReleaseBuilder.KeyGen(keyFile, publicFile);
        output.WriteLine($"private key {keyFile} (keep it secret, outside content and releases)");
        output.WriteLine($"public key {written} (pack --update-key {written} ships it with the hall)");
        return 0;
    }

    static int Release(string content, string outDir, string key, string version, string? baseDir, TextWriter output, TextWriter error)
    {
        new ReleaseBuilder(PackOptions.Default, output) { Warning = w => error.WriteLine("warning: " + w) }.Build(content, outDir, key, version, baseDir);
        output.WriteLine($"released {content} as version {version} into {outDir}");
        return 0;
    }

    static int Wrap(string[] files, TextWriter output)
    {
        var settings = KavrenFrame_EncryptionFile.Settings;
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            // Skipping wrapped files keeps a second run from wrapping them twice. It also lets a
            // run be repeated after a failure: if the third of three files cannot be read, the
            // first two are already replaced on disk and are passed over next time.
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
        // Kept in a variable because bytes may be replaced by the unwrapped form, and the messages
        // below still report how the file was stored.
        var wrapped = KavrenFrame_EncryptionFile.IsWrapped(bytes, file, KavrenFrame_EncryptionFile.Settings);
        if (wrapped)
            bytes = KavrenFrame_EncryptionFile.Unwrap(bytes, file, KavrenFrame_EncryptionFile.Settings);
        if (!AssetBundle.TryFromBytes(bytes, out var bundle, out var reason))
            return Fail(error, $"{file} ({(wrapped ? "wrapped" : "not wrapped")}) is not a bundle: {reason}");
        try
        {
            var paths = bundle!.GetAssetPaths();
            output.WriteLine($"{file}: bundle \"{bundle.ManifestName}\", {(wrapped ? "wrapped" : "not wrapped")}, {paths.Length} assets");
            // The kind is padded to 8 characters and followed by a space; "sprite" with its three
            // spaces below fills the same 9, which lines up the names.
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
        return 0;
    }

    static int Verify(string package, string? key, TextWriter output, TextWriter error)
    {
        // The manifest file in the folder decides what is checked, not the presence of --key; a
        // key given for a package goes unused.
        var isRelease = File.Exists(Path.Combine(package, ReleaseManifest.FileName));
        if (isRelease && key is null)
            return Fail(error, $"{package} is a release: verify it with --key PUBLIC.pem");
        var report = isRelease ? new ReleaseVerifier(PackOptions.Default).Verify(package, key!) : new PackageVerifier(PackOptions.Default).Verify(package);
        foreach (var warning in report.Warnings)
            error.WriteLine("warning: " + warning);
        foreach (var fault in report.Errors)
            error.WriteLine(fault);
        // Tested after the loops so that one run lists the whole set of faults. Warnings alone
        // still give 0, while a single error gives 2 and keeps the "signature good" line from
        // being printed.
        if (report.Errors.Count > 0)
            return 2;
        output.WriteLine(isRelease ? $"verified release {package}: {report.Bundles} bundles, signature good" : $"verified {package}: {report.Bundles} bundles");
        return 0;
    }

    /// <summary>
    /// Returns the status as well as printing, so a caller can leave with "return Fail(...)"; Run
    /// uses the same 2 for a bad command line.
    /// </summary>
    static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        return 2;
    }
}
