/*
 * Makes, signs and checks release folders. Build packs the content into a temporary folder beside
 * the output, compares each file with the base, writes patches, then the manifest and signature,
 * and finally swaps the folder into place. That order matters: the manifest describes the files
 * and patches, the signature covers the manifest's exact bytes, and an old signature can be kept
 * only while the old folder is still there. KeyGen supplies the key pair, the private half for
 * Build and the public half for ReleaseVerifier, which checks the manifest's claims and then runs
 * PackageVerifier over the same folder.
 */
using System.Security.Cryptography;
using LuaFramework;

namespace Packer;

/// <summary>
/// Writes a release folder (docs/live-update.md): the package's lists and bundles at their places
/// below the data directory, "release.json" with every file's size, SHA-256 and chunk hashes, the
/// detached signature "release.sig", and, against a base release, a patch per changed file in
/// "patches/". Everything but the signature is the same bytes for the same inputs; the signature
/// is kept when the manifest did not change and it still verifies, so a release made again over
/// itself does not change at all.
/// </summary>
public sealed class ReleaseBuilder(PackOptions options, TextWriter log)
{
    /// <summary>
    /// Lies at the top of a release, where module folders lie too, so ReadBase and ReleaseVerifier
    /// both have to leave it out by name.
    /// </summary>
    public const string PatchDir = "patches";

    /// <summary>Told of every warning of the content check.</summary>
    public Action<string>? Warning { get; init; }

    /// <summary>
    /// Used for files and patches alike and recorded in the manifest; the verifier takes it from
    /// there, so a release made with another size still checks.
    /// </summary>
    public int ChunkSize { get; init; } = ReleaseManifest.DefaultChunkSize;

    /// <exception cref="InvalidDataException">A bad version, key, base or content; nothing is written.</exception>
    public ReleaseManifest Build(string contentDir, string outDir, string keyFile, string version, string? baseDir)
    {
        if (!ReleaseVersion.IsValid(version))
            throw new InvalidDataException($"version \"{version}\" is not numbers joined by dots (\"2\", \"1.4.10\")");
        var key = Path.GetFullPath(keyFile);
        // Both folders are tested before the key is read: content is what gets packed, and the
        // output folder is replaced as a whole, which would take a key inside it along.
        foreach (var dir in new[] { contentDir, outDir })
        {
            if (IsUnder(key, Path.GetFullPath(dir)))
                throw new InvalidDataException($"{keyFile}: the signing key lies in {dir}; keep it outside content and releases");
        }
        if (!File.Exists(key))
            throw new InvalidDataException($"no signing key at {keyFile} (make one with: keygen {keyFile})");
        var privatePem = File.ReadAllText(key);
        // Derived from the signing key itself, so a kept signature is tested against the key in
        // use now, not one named separately.
        var publicPem = ReleaseSignature.PublicOf(privatePem);

        var target = Path.GetFullPath(outDir);
        if (File.Exists(target))
            throw new IOException($"{target} is a file, not a release folder");
        var parent = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(parent);
        // A sibling of the target, so the final step is a rename within one parent folder and not
        // a copy. The random suffix keeps two runs apart.
        var temp = Path.Combine(parent, "." + Path.GetFileName(target) + ".releasing-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            new PackageBuilder(options, TextWriter.Null) { Warning = Warning }.Build(contentDir, temp);
            // The base is read into memory in full, so it may even be the output folder that is
            // replaced further down.
            var baseFiles = baseDir is null ? null : ReadBase(baseDir, version);
            var files = new List<ReleaseFile>();
            long patchBytes = 0, changedBytes = 0;
            foreach (var name in ReleaseFiles(temp))
            {
                var bytes = File.ReadAllBytes(Path.Combine(temp, name));
                ReleasePatch? patch = null;
                // A file gets a patch only if the base has it under the same name with other
                // bytes. New and unchanged files are listed without one.
                if (baseFiles is not null && baseFiles.TryGetValue(name, out var from) && !from.AsSpan().SequenceEqual(bytes))
                {
                    // Counted before the size test below, so the closing log line also includes
                    // changed files whose patch was dropped.
                    changedBytes += bytes.Length;
                    var patchBytesOf = BundlePatch.Create(from, bytes);
                    var baseHash = ReleaseManifest.Hex(SHA256.HashData(from));
                    // A patch that saves nothing is dropped: for a file of 1000 bytes, a patch of
                    // 999 is kept and one of 1000 is not.
                    if (patchBytesOf.Length < bytes.Length)
                    {
                        // The name carries the first 16 hex digits of the base file's SHA-256, so
                        // it tells which old content the patch starts from; the manifest holds the
                        // full hash.
                        var patchName = $"{PatchDir}/{name}.{baseHash[..16]}.zst";
                        WriteFile(temp, patchName, patchBytesOf);
                        var described = ReleaseManifest.Describe(patchName, patchBytesOf, ChunkSize);
                        patch = new ReleasePatch(patchName, baseHash, described.Size, described.Sha256, described.Chunks);
                        patchBytes += patchBytesOf.Length;
                        log.WriteLine($"patch {name}: {patchBytesOf.Length} bytes for {bytes.Length}");
                    }
                }
                files.Add(ReleaseManifest.Describe(name, bytes, ChunkSize, patch));
            }
            // The package's own files that a release does not carry.
            foreach (var packageOnly in new[] { "ChannelId.txt", HallUpdater.PackagedKeyFile, HallSettings.InPackModulesFile })
                File.Delete(Path.Combine(temp, packageOnly));
            var manifest = new ReleaseManifest { Version = version, ChunkSize = ChunkSize, Files = files };
            var bytesOfManifest = manifest.ToBytes();
            // The lists are read from the temporary folder, so a disagreement between them and the
            // manifest stops the release before the target is touched.
            if (manifest.ListFault(options.ListBaseName, options.Extension, list => File.ReadAllText(Path.Combine(temp, list))) is { } fault)
                throw new InvalidDataException(fault);
            File.WriteAllBytes(Path.Combine(temp, ReleaseManifest.FileName), bytesOfManifest);
            // Must run before the swap, since KeptSignature reads the manifest and signature of
            // the release still in the target. Null from it means signing anew.
            File.WriteAllText(Path.Combine(temp, ReleaseManifest.SignatureFileName), KeptSignature(target, bytesOfManifest, publicPem) ?? ReleaseSignature.Sign(bytesOfManifest, privatePem));
            // On success the temporary folder has become the target, and the finally block finds
            // nothing to delete.
            PackageBuilder.ReplaceDirectory(temp, target);
            log.WriteLine($"release {version}: {files.Count} files, {files.Sum(f => f.Size)} bytes" +
                (baseFiles is null ? "" : $"; {files.Count(f => f.Patch is not null)} patches, {patchBytes} bytes for {changedBytes} bytes of changed files"));
            return manifest;
        }
        finally
        {
            if (Directory.Exists(temp))
                Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>The files a release carries: every list and bundle of the package, paths with "/", in ordinal order.</summary>
    static IEnumerable<string> ReleaseFiles(string package) =>
        Directory.GetFiles(package, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(package, f).Replace('\\', '/'))
            .Where(n => n is not ("ChannelId.txt" or HallUpdater.PackagedKeyFile or HallSettings.InPackModulesFile))
            .Order(StringComparer.Ordinal).ToList();

    // A base is an earlier release folder or a package directory: its files by release name.
    static Dictionary<string, byte[]> ReadBase(string baseDir, string version)
    {
        if (!Directory.Exists(baseDir))
            throw new InvalidDataException($"no base release at {baseDir}");
        var manifestPath = Path.Combine(baseDir, ReleaseManifest.FileName);
        if (File.Exists(manifestPath))
        {
            var previous = ReleaseManifest.Parse(File.ReadAllBytes(manifestPath));
            // An equal version is refused as well: with a base of 1.4, the new release cannot be
            // 1.4 again. A package directory has no manifest and skips this test.
            if (ReleaseVersion.Compare(previous.Version, version) >= 0)
                throw new InvalidDataException($"the base release {baseDir} has version {previous.Version}, not older than {version}");
        }
        // What remains are lists and bundles under the same names the new release uses, which is
        // what lets Build look them up by name.
        return ReleaseFiles(baseDir)
            .Where(n => !n.StartsWith(PatchDir + "/", StringComparison.Ordinal) && n is not (ReleaseManifest.FileName or ReleaseManifest.SignatureFileName))
            .ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(baseDir, n)), StringComparer.Ordinal);
    }

    /// <summary>
    /// Gives the old signature only if the old manifest is byte for byte the new one and the
    /// signature verifies with the current public key; otherwise null. Changing the key therefore
    /// leads to a new signature even when the content is the same.
    /// </summary>
    static string? KeptSignature(string target, byte[] manifest, string publicPem)
    {
        var oldManifest = Path.Combine(target, ReleaseManifest.FileName);
        var oldSignature = Path.Combine(target, ReleaseManifest.SignatureFileName);
        if (!File.Exists(oldManifest) || !File.Exists(oldSignature) || !File.ReadAllBytes(oldManifest).AsSpan().SequenceEqual(manifest))
            return null;
        var signature = File.ReadAllText(oldSignature);
        return ReleaseSignature.Verify(manifest, signature, publicPem) ? signature : null;
    }

    static void WriteFile(string root, string name, byte[] bytes)
    {
        var path = Path.Combine(root, name);
        // Patch names contain the path of their file, as in "patches/CODE/...", so the folders in
        // between may not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Expects full paths. The separator added to the folder keeps a mere name prefix from
    /// matching: "/a/content-keys/k.pem" is not under "/a/content".
    /// </summary>
    static bool IsUnder(string path, string dir) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(dir) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>Writes a new key pair: the private key (PKCS#8 PEM, readable by its owner only) and its public key beside it.</summary>
    /// <returns>The path of the public key.</returns>
    public static string KeyGen(string privateFile, string? publicFile)
    {
        // "hall.pem" and plain "hall" both give "hall.pub.pem".
        publicFile ??= (privateFile.EndsWith(".pem", StringComparison.OrdinalIgnoreCase) ? privateFile[..^4] : privateFile) + ".pub.pem";
        // Both paths are tested before anything is written, so an existing public file does not
        // leave a lone new private key behind.
        foreach (var file in new[] { privateFile, publicFile })
        {
            if (File.Exists(file))
                throw new IOException($"{file} exists; a key is never overwritten (a hall signed with it would refuse every later release)");
        }
        var (privatePem, publicPem) = ReleaseSignature.NewKeyPair();
        if (Path.GetDirectoryName(Path.GetFullPath(privateFile)) is { } dir)
            Directory.CreateDirectory(dir);
        // CreateNew makes the open itself fail if the file has appeared since the test above. The
        // Unix mode is given at creation, so the key does not exist with wider rights even
        // briefly; setting it on Windows would throw.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(privateFile, System.Text.Encoding.ASCII, options))
            writer.Write(privatePem);
        FileWrite.WriteAllTextWhole(publicFile, publicPem);
        return publicFile;
    }
}

/// <summary>Checks a release folder: the signature with a public key, every file against the manifest, the lists, and the bundles as a package.</summary>
public sealed class ReleaseVerifier(PackOptions options)
{
    /// <summary>
    /// Faults are collected, so a bad signature does not stop the file checks. A missing manifest
    /// is not collected: reading it throws.
    /// </summary>
    public PackageVerifier.Report Verify(string dir, string publicKeyFile)
    {
        var errors = new List<string>();
        var manifestPath = Path.Combine(dir, ReleaseManifest.FileName);
        var bytes = File.ReadAllBytes(manifestPath);
        var signaturePath = Path.Combine(dir, ReleaseManifest.SignatureFileName);
        // The signature is checked over the raw bytes from disk, before they are parsed, because
        // those are the bytes Build signed.
        if (!File.Exists(signaturePath))
            errors.Add($"{signaturePath}: missing");
        else if (!ReleaseSignature.Verify(bytes, File.ReadAllText(signaturePath), File.ReadAllText(publicKeyFile)))
            errors.Add($"{signaturePath}: does not verify with {publicKeyFile} (another key, or a changed manifest)");
        ReleaseManifest manifest;
        try
        {
            manifest = ReleaseManifest.Parse(bytes);
        }
        catch (InvalidDataException e)
        {
            errors.Add($"{manifestPath}: {e.Message}");
            // Without a manifest there is nothing to compare the files with, so the report ends
            // here with no bundles counted.
            return new PackageVerifier.Report(0, errors, []);
        }
        foreach (var file in manifest.Files)
        {
            CheckFile(dir, file.Name, file.Size, file.Sha256, file.Chunks, manifest.ChunkSize, errors);
            if (file.Patch is { } patch)
                CheckFile(dir, patch.Name, patch.Size, patch.Sha256, patch.Chunks, manifest.ChunkSize, errors);
        }
        // Reads the lists from disk, so it waits until every listed file is known to be present
        // and unchanged; a missing list would otherwise throw here.
        if (errors.Count == 0 && manifest.ListFault(options.ListBaseName, options.Extension, list => File.ReadAllText(Path.Combine(dir, list))) is { } fault)
            errors.Add($"{manifestPath}: {fault}");
        var package = new PackageVerifier(options).Verify(dir);
        // PackageVerifier takes the patch folder for a module folder without a list and warns of
        // it; that warning is expected in a release and is filtered out.
        return new PackageVerifier.Report(package.Bundles, [.. errors, .. package.Errors],
            package.Warnings.Where(w => !w.StartsWith(Path.Combine(dir, ReleaseBuilder.PatchDir), StringComparison.Ordinal)).ToList());
    }

    /// <summary>
    /// Adds at most one error for a file, going from presence to size, whole hash and chunk hashes.
    /// The chunk hashes are compared in order, and they can be wrong in the manifest even when the
    /// whole hash is right.
    /// </summary>
    static void CheckFile(string dir, string name, long size, string sha256, IReadOnlyList<string> chunks, int chunkSize, List<string> errors)
    {
        var path = Path.Combine(dir, name);
        if (!File.Exists(path))
        {
            errors.Add($"{path}: missing");
            return;
        }
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length != size)
            errors.Add($"{path}: {bytes.Length} bytes where the manifest gives {size}");
        else if (ReleaseManifest.Hex(SHA256.HashData(bytes)) != sha256)
            errors.Add($"{path}: its SHA-256 is not the manifest's");
        else if (!ReleaseManifest.ChunkHashes(bytes, chunkSize).SequenceEqual(chunks))
            errors.Add($"{path}: its chunk hashes are not the manifest's");
    }
}
