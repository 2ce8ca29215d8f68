using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Engine.Assets;
using static BenchSupport.Timing;

// Bundle creation from bytes against plain zip extraction of the same archive (every entry read into
// an array), interleaved in one process. The archive mixes stored image-like entries with deflated
// text, as hall bundles do. Throughput counts the archive's size.
const int Rounds = 21;
const int RunsPerRound = 5;

byte[] archive = BuildArchive();
double megabytes = archive.Length / (1024.0 * 1024.0);

// Both sides run until the JIT has settled on its final code (it recompiles hot code in stages for a
// second or more); rounds measured before that compare unfinished code.
var warmup = Stopwatch.StartNew();
for (int i = 0; i < 5 || warmup.Elapsed.TotalSeconds < 3; i++)
{
    Extract(archive);
    Create(archive);
}

var bundleTimes = new List<double>();
var zipTimes = new List<double>();
for (int round = 0; round < Rounds; round++)
{
    // Alternate which goes first, so neither always runs on a warmer cache.
    if (round % 2 == 0)
    {
        bundleTimes.Add(SecondsPerCall(() => Create(archive), RunsPerRound));
        zipTimes.Add(SecondsPerCall(() => Extract(archive), RunsPerRound));
    }
    else
    {
        zipTimes.Add(SecondsPerCall(() => Extract(archive), RunsPerRound));
        bundleTimes.Add(SecondsPerCall(() => Create(archive), RunsPerRound));
    }
}

double bundle = megabytes / Median(bundleTimes);
double zip = megabytes / Median(zipTimes);
Console.WriteLine($"bundle creation from bytes, {megabytes:F1} MB archive (median of {Rounds} rounds of {RunsPerRound} runs)");
Console.WriteLine($"  bundle creation:        {bundle:F0} MB/s");
Console.WriteLine($"  plain zip extraction:   {zip:F0} MB/s");
Console.WriteLine($"  ratio:                  {bundle / zip:F2}x (target at least 1.5x)");

static void Create(byte[] bytes)
{
    if (!AssetBundle.TryFromBytes(bytes, out AssetBundle? bundle, out string? error))
        throw new InvalidOperationException(error);
    bundle!.Unload(withAssets: true);
}

static long Extract(byte[] bytes)
{
    long total = 0;
    using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
    foreach (ZipArchiveEntry entry in zip.Entries)
    {
        var data = new byte[entry.Length];
        using Stream s = entry.Open();
        s.ReadExactly(data);
        total += data.Length;
    }
    return total;
}

static byte[] BuildArchive()
{
    var random = new Random(7);
    var writer = new BundleWriter("bench");
    for (int i = 0; i < 120; i++)
    {
        // Incompressible bodies behind a PNG signature stand in for images; the writer stores them.
        var image = new byte[64 * 1024 + random.Next(64 * 1024)];
        random.NextBytes(image);
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(image, 0);
        writer.Add($"ui/atlas{i:D3}.png", image);
    }
    var script = new StringBuilder();
    for (int i = 0; i < 400; i++)
    {
        script.Clear();
        for (int line = 0; line < 200 + random.Next(400); line++)
            script.Append("local v").Append(line).Append(" = require('hall.module").Append(random.Next(50)).Append("').Value(").Append(line).Append(")\n");
        writer.Add($"lua/hall/script{i:D3}.bytes", Encoding.UTF8.GetBytes(script.ToString()));
    }
    return writer.ToArray();
}
