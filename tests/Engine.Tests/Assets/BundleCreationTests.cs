/*
 * Checks the creation of asset bundles from bytes, sync and async, for a good archive and for many
 * damaged ones. BadInputs pairs each damaged archive with a fragment of the error it must cause,
 * and one theory sends every pair through both ways of creation. Zip writes entries exactly as
 * given, which allows manifests that contradict the archive, while InflatedSize falsifies a
 * recorded size in a copy of a valid bundle. Good is built once and shared, so nothing may write
 * into it.
 */
using System.IO.Compression;
using System.Text;
using Engine.Assets;
using Engine.Tests.Assets.Infrastructure;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Assets;

public class BundleCreationTests
{
    private static readonly byte[] Good = Bundles.Build("hall_ui", Bundles.Text("lua/hall/main.bytes", "return 1"), ("ui/bg.png", TestMedia.SolidPng(2, 2, 1, 2, 3)));

    [Fact]
    public void Bundle_from_bytes_lists_its_paths_and_is_registered_under_its_name()
    {
        using var runner = TestEngine.Create(out List<LogEntry> log);
        AssetBundle bundle = AssetBundle.FromBytes(Good)!;

        Assert.Equal("hall_ui", bundle.Name);
        Assert.Equal(["lua/hall/main.bytes", "ui/bg.png"], bundle.GetAssetPaths());
        Assert.Same(bundle, AssetBundle.FindLoaded("HALL_UI"));
        // Lookup follows the current Name, while ManifestName and the manifest keep the name read
        // from the bytes.
        bundle.Name = "renamed";
        Assert.Same(bundle, AssetBundle.FindLoaded("renamed"));
        Assert.Equal(("hall_ui", "hall_ui"), (bundle.ManifestName, bundle.Manifest.Name));
        Assert.Empty(log);
    }

    [Fact]
    public void Async_creation_completes_on_the_main_thread_in_a_later_frame()
    {
        using var runner = TestEngine.Create(out List<LogEntry> log);
        int mainThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 makes the later comparison fail if Completed is
        // never raised.
        int completedOn = -1;
        BundleCreateRequest request = AssetBundle.FromBytesAsync(Good);
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // Even if background work is already over, the request may not show as done before a frame
        // is stepped. That also leaves time to attach the handler above.
        Assert.False(request.IsDone);

        runner.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10));

        Assert.True(request.Succeeded);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal("hall_ui", request.Bundle!.Name);
        Assert.Contains(request.Bundle, AssetBundle.GetLoaded());
        Assert.Empty(log);
    }

    public static TheoryData<string, byte[], string> BadInputs()
    {
        byte[] noManifest;
        using (var ms = new MemoryStream())
        {
            // The archive writes its central directory when disposed, so this block must close
            // before ToArray; leaveOpen keeps the stream usable after that.
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
                using (var s = zip.CreateEntry("a.txt").Open()) s.Write("x"u8);
            noManifest = ms.ToArray();
        }
        // Some rows also fix the order of the checks. The negative rect names an image that the
        // archive lacks, yet the rect must be reported. The a.png marked as text holds only "x",
        // yet the kind is reported, not the content. Cutting Good to two thirds loses the
        // directory at the end of the zip. Of the two false sizes, 1,500,000,000 is refused as
        // impossible for the archive, while 20,000 is plausible and shows only against the data
        // itself.
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], "empty" },
            { "not a zip", Encoding.UTF8.GetBytes("just some text, long enough to look like a file of some kind"), "not a readable zip" },
            { "truncated", Good[..(Good.Length * 2 / 3)], "not a readable zip" },
            { "no manifest", noManifest, "no manifest" },
            { "manifest names a missing entry", Zip((BundleManifest.EntryName, """{"format":1,"name":"b","assets":[{"path":"gone.txt","kind":"text"}]}""")), "'gone.txt'" },
            { "manifest kind disagrees with the extension", Zip((BundleManifest.EntryName, """{"format":1,"name":"b","assets":[{"path":"a.png","kind":"text"}]}"""), ("a.png", "x")), "extension makes it image" },
            { "manifest of another format", Zip((BundleManifest.EntryName, """{"format":7,"name":"b"}""")), "format 7" },
            { "sprite of a negative rect", Zip((BundleManifest.EntryName, """{"format":1,"name":"b","sprites":[{"name":"s","image":"a.png","rect":[-1,0,2,2]}]}""")), "empty or negative rect" },
            { "sprite on a text entry", Zip((BundleManifest.EntryName, """{"format":1,"name":"b","assets":[{"path":"a.txt","kind":"text"}],"sprites":[{"name":"s","image":"a.txt","rect":[0,0,1,1]}]}"""), ("a.txt", "x")), "not an image of the bundle" },
            { "manifest is not JSON", Zip((BundleManifest.EntryName, "{\"format\": 1, \"name\": ")), "not valid JSON" },
            { "entry records a size no deflate can give", InflatedSize(Good, "ui/bg.png", 1_500_000_000), "more than the archive can hold" },
            { "entry records more than its data holds", InflatedSize(Good, "ui/bg.png", 20_000), "where the archive records 20000" },
        };
    }

    /// <summary>
    /// The first argument only labels the case in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_bytes_fail_the_creation_with_a_clear_logged_error_and_the_engine_runs_on(string _, byte[] bytes, string reason)
    {
        using var runner = TestEngine.Create(out List<LogEntry> log);

        Assert.Null(AssetBundle.FromBytes(bytes));
        LogEntry sync = Assert.Single(log);
        Assert.Equal(LogSeverity.Error, sync.Severity);
        Assert.StartsWith("The asset bundle cannot be created: ", sync.Message);
        Assert.Contains(reason, sync.Message);

        BundleCreateRequest request = AssetBundle.FromBytesAsync(bytes);
        runner.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10));
        Assert.Null(request.Bundle);
        // Both ways must give the same text, in the request and in the log, with one log entry per
        // attempt: the count goes from one to two.
        Assert.Equal(sync.Message, request.Error);
        Assert.Equal(2, log.Count);
        Assert.Equal(sync.Message, log[1].Message);

        // A failed creation must leave nothing registered, and a good bundle must still load after
        // further frames.
        Assert.Empty(AssetBundle.GetLoaded());
        runner.Steps(2);
        Assert.NotNull(AssetBundle.FromBytes(Good));
    }

    [Fact]
    public void An_entry_recording_more_than_it_holds_allocates_only_what_it_holds()
    {
        using var runner = TestEngine.Create(out List<LogEntry> log);
        // Random bytes hardly compress, so the entry fills about 1 MiB of the archive. Deflate can
        // expand roughly a thousandfold, so the false size passes a check on ratio alone and must
        // be caught while reading. The fixed seed keeps the bytes the same on each run.
        byte[] noise = new byte[1 << 20];
        new Random(16).NextBytes(noise);
        // A flipped high bit: 1 MiB of data recorded as 513 MiB, which deflate alone could still give.
        byte[] bundle = InflatedSize(Bundles.Build("b", ("lua/big.bytes", noise)), "lua/big.bytes", (1u << 29) + (1u << 20));

        // The counter covers the current thread only, which is why the sync creation is measured;
        // the archive is built beforehand to keep its cost out. The 64 MiB limit leaves room for
        // the real 1 MiB but not for a buffer of the recorded size, 536870912 + 1048576 =
        // 537919488 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundle.FromBytes(bundle));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 64L << 20, $"{allocated} bytes allocated");
        Assert.Contains("'lua/big.bytes' holds 1048576 bytes where the archive records 537919488", Assert.Single(log).Message);
    }

    // Rewrites the uncompressed size that the central directory records for one entry.
    private static byte[] InflatedSize(byte[] zip, string entry, uint size)
    {
        // Callers pass the shared Good array, so the change goes into a copy.
        byte[] copy = (byte[])zip.Clone();
        byte[] name = Encoding.UTF8.GetBytes(entry);
        // A central directory record has 46 fixed bytes followed by the entry name, with the
        // uncompressed size at offset 24. Matching signature and name together picks the right
        // record; the data and the local header stay as they were.
        for (int i = 0; i + 46 < copy.Length; i++)
        {
            if (BitConverter.ToUInt32(copy, i) == 0x02014b50 && copy.AsSpan(i + 46, name.Length).SequenceEqual(name))
            {
                BitConverter.TryWriteBytes(copy.AsSpan(i + 24), size);
                return copy;
            }
        }
        // A mistyped entry name stops the test here instead of passing on an unchanged, valid
        // bundle.
        throw new InvalidOperationException($"no central directory entry for {entry}");
    }

    /// <summary>
    /// Adds no manifest of its own: a case that needs one passes it under BundleManifest.EntryName.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
                using (var s = zip.CreateEntry(name).Open()) s.Write(Encoding.UTF8.GetBytes(text));
        }
        return ms.ToArray();
    }
}
