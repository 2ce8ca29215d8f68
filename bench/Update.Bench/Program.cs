/*
 * Top-level statements set up a scratch folder under the temp directory, run the packer in-process
 * to make a key and a base package there, then print the three sections in turn. OneChange reads
 * `work` from the enclosing scope and builds its own pair of releases per call, while EndToEnd is
 * handed its paths and starts from the shared package. The key has to exist before the package,
 * and both before the end-to-end section. A packer command that fails throws, and the finally
 * block still removes the folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Engine;
using LuaFramework;

// Live updates, each figure beside its baseline from the same run:
// 1. bytes shipped for a one-asset change of the demo hall (an image, a sound): the patches, the
//    manifest and its signature, against the changed asset's own bytes and the whole bundle that an
//    update without patches downloads;
// 2. verification: SHA-256 of 256 MiB in the updater's 64 KiB chunks against copying the same bytes;
// 3. the demo hall's first release applied end to end through DemoServer's endpoint, against
//    downloading the changed files whole with a plain HTTP client.
var repo = FindRepo();
var work = Path.Combine(Path.GetTempPath(), "hallhost-update-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(work);
try
{
    var key = Path.Combine(work, "keys", "bench.pem");
    Packer(["keygen", key]);
    var content = Copy(Path.Combine(repo, "content"), Path.Combine(work, "content"));
    // The copy becomes the state before any update. EndToEnd takes update/2 from the repository
    // itself, so removing the folder here does not lose it.
    Directory.Delete(Path.Combine(content, "update"), recursive: true);
    var package = Path.Combine(work, "package");
    Packer(["pack", content, package, "--update-key", key[..^4] + ".pub.pem"]);

    Console.WriteLine("1. bytes shipped for a one-asset change");
    Console.WriteLine($"{"change",-28}{"asset",10}{"bundle+list",13}{"patches",10}{"manifest+sig",14}{"shipped/asset",15}{"whole/shipped",15}");
    OneChange("an image (lobby/button)", "lobby", "assets/lobby/button.png", Path.Combine("hall", "lobby", "button.swatch"), "#ffd166", "#ffc040");
    OneChange("a sound (sound/click)", "sound", "assets/sound/click.wav", Path.Combine("hall", "sound", "click.tone"), "note 1400", "note 1200");

    Console.WriteLine();
    Console.WriteLine("2. verification throughput (256 MiB in 64 KiB chunks)");
    var data = new byte[256 << 20];
    new Random(7).NextBytes(data);
    var copy = new byte[data.Length];
    double hashRate = 0, copyRate = 0;
    // The best of five rounds counts, so one-off costs such as JIT compilation and the first touch
    // of the copy's pages drop out of both rates.
    for (var round = 0; round < 5; round++)
    {
        var watch = Stopwatch.StartNew();
        ReleaseManifest.ChunkHashes(data, ReleaseManifest.DefaultChunkSize);
        hashRate = Math.Max(hashRate, data.Length / watch.Elapsed.TotalSeconds / 1e9);
        watch.Restart();
        data.AsSpan().CopyTo(copy);
        copyRate = Math.Max(copyRate, data.Length / watch.Elapsed.TotalSeconds / 1e9);
    }
    Console.WriteLine($"SHA-256 chunk hashes {hashRate:F2} GB/s; copying the bytes (baseline) {copyRate:F2} GB/s; ratio {hashRate / copyRate:F2}");

    Console.WriteLine();
    Console.WriteLine("3. the demo's release 2 applied end to end over loopback");
    EndToEnd(repo, work, content, package, key);
}
finally
{
    Directory.Delete(work, recursive: true);
}

// Releases the untouched content as version 1 and an edited copy as version 2 on top of it, then
// prints one table row from the file sizes on disk. The folder is named after the bundle, which
// keeps calls for different bundles apart.
void OneChange(string what, string bundle, string assetPath, string file, string from, string to)
{
    var dir = Path.Combine(work, "one-" + bundle);
    var changed = Copy(Path.Combine(work, "content"), Path.Combine(dir, "content"));
    var path = Path.Combine(changed, file);
    // Replace leaves the text as it is when `from` does not occur, so the caller must pass text
    // the source file holds, or the row measures no change.
    File.WriteAllText(path, File.ReadAllText(path).Replace(from, to));
    var baseRelease = Path.Combine(dir, "r1");
    var next = Path.Combine(dir, "r2");
    Packer(["release", Path.Combine(work, "content"), baseRelease, "--key", Path.Combine(work, "keys", "bench.pem"), "--version", "1"]);
    Packer(["release", changed, next, "--key", Path.Combine(work, "keys", "bench.pem"), "--version", "2", "--base", baseRelease]);
    var bundleFile = Path.Combine(next, bundle + ".abdata");
    var unwrapped = KavrenFrame_EncryptionFile.Unwrap(File.ReadAllBytes(bundleFile), bundleFile, KavrenFrame_EncryptionFile.Settings);
    var assetBytes = AssetSize(unwrapped, assetPath);
    var whole = new FileInfo(bundleFile).Length + new FileInfo(Path.Combine(next, "Manifeast.ablist")).Length;
    var patches = Directory.GetFiles(Path.Combine(next, "patches")).Sum(f => new FileInfo(f).Length);
    var manifest = new FileInfo(Path.Combine(next, ReleaseManifest.FileName)).Length + new FileInfo(Path.Combine(next, ReleaseManifest.SignatureFileName)).Length;
    // With 500 bytes of patches, a 1000-byte asset and 20000 whole bytes the ratios read 0.50 and
    // 40.0; the casts keep 500 / 1000 from becoming 0. Manifest and signature are in neither
    // ratio.
    Console.WriteLine($"{what,-28}{assetBytes,10}{whole,13}{patches,10}{manifest,14}{(double)patches / assetBytes,15:F2}{(double)whole / patches,15:F1}");
}

// The bytes of one entry as the archive stores it (compressed where it is).
static long AssetSize(byte[] bundle, string path)
{
    using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(bundle));
    // The size comes from the archive's directory, without unpacking. The path must name an
    // existing entry, as GetEntry returns null otherwise and the read throws.
    return zip.GetEntry(path)!.CompressedLength;
}

void EndToEnd(string repo, string work, string content, string package, string key)
{
    var release2 = Copy(content, Path.Combine(work, "content-2"));
    Copy(Path.Combine(repo, "content", "update", "2"), release2);
    var release = Path.Combine(work, "release-2");
    Packer(["release", release2, release, "--key", key, "--version", "2", "--base", package]);
    var endpoint = DemoServer.UpdateEndpoint.StartAsync(release, IPAddress.Loopback, 0).GetAwaiter().GetResult();
    var url = endpoint.Address + "/update/";
    using var runner = new HeadlessRunner(new EngineOptions { EchoLogToConsole = false });
    HostEngine.Use(runner.Runtime);
    var ours = new List<double>();
    var plain = new List<double>();
    long downloaded = 0, wholeBytes = 0;
    using var http = new HttpClient();
    for (var round = 0; round < 7; round++)
    {
        // A new root per round, filled from the package, makes the update start from the base
        // again and not from the result of the round before.
        var root = Path.Combine(work, "root-" + round);
        foreach (var file in Directory.GetFiles(package, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, "Data", Path.GetRelativePath(package, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // The updater queues its main-thread actions here and this thread runs them in the loop
        // below, which ends once the callback has set `result`.
        var main = new ConcurrentQueue<Action>();
        using var updater = new HallUpdater(new UpdateStore(root), package, main.Enqueue, () => { });
        HallUpdateResult? result = null;
        var watch = Stopwatch.StartNew();
        updater.Apply(url, null, r => result = r);
        while (result is null)
        {
            while (main.TryDequeue(out var action))
                action();
            // Sleep(0) gives up the time slice without a set wait, which would show up in the
            // measured milliseconds.
            Thread.Sleep(0);
        }
        ours.Add(watch.Elapsed.TotalMilliseconds);
        if (!result.Ok)
            throw new InvalidOperationException(result.Reason);
        downloaded = result.Downloaded;
        // Baseline: the lists and changed bundles fetched whole and written into place, as before.
        watch.Restart();
        wholeBytes = 0;
        foreach (var name in new[] { "Manifeast.ablist", "lobby.abdata" })
        {
            var bytes = http.GetByteArrayAsync(url + name).GetAwaiter().GetResult();
            wholeBytes += bytes.Length;
            File.WriteAllBytes(Path.Combine(root, "plain-" + name), bytes);
        }
        plain.Add(watch.Elapsed.TotalMilliseconds);
    }
    endpoint.DisposeAsync().AsTask().GetAwaiter().GetResult();
    // Sorted so that index 3 is the median of the seven rounds; another round count needs another
    // index. The byte counts are those of the last round.
    ours.Sort();
    plain.Sort();
    Console.WriteLine($"signed, verified, switched: median {ours[3]:F1} ms, {downloaded} bytes of patches (+ manifest and signature)");
    Console.WriteLine($"whole files, unverified (baseline): median {plain[3]:F1} ms, {wholeBytes} bytes");
}

// Creates folders as files need them, so empty ones are left out. Existing targets are
// overwritten, which laying release 2 over the content relies on.
static string Copy(string from, string to)
{
    foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
    {
        var target = Path.Combine(to, Path.GetRelativePath(from, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, overwrite: true);
    }
    return to;
}

// global:: is needed because this function's own name hides the Packer namespace. A non-zero
// status becomes an exception, so later steps do not run on missing output.
static void Packer(string[] args)
{
    var error = new StringWriter();
    if (global::Packer.Commands.Run(args, TextWriter.Null, error) != 0)
        throw new InvalidOperationException($"Packer {args[0]}: {error}");
}

// Walks up from the executable's folder to the nearest one holding HallHost.slnx; Parent is null
// above the root, which ends the search with the exception.
static string FindRepo()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "HallHost.slnx")))
            return dir.FullName;
    throw new DirectoryNotFoundException("HallHost.slnx");
}
