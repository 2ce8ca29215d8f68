/*
 * Times the host's XXTEA code and its enciphered-file loader against plain reference versions and
 * prints medians, throughput and a ratio. Random bytes and a temporary text file are prepared
 * first, and a mismatch in the checks throws before anything is timed. Row then runs each pair of
 * actions, and the reference side of the decrypt and load rows goes through ReferenceDecrypt. The
 * file must exist until the load row has finished, so the directory is deleted last.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using Host.Tests.Crypto;
using LuaFramework;
using static BenchSupport.Timing;

// XXTEA over 1 MiB: the host's cipher against a plain transcription of the published routine with
// the same framing, interleaved round by round in this process; then the enciphered-file loader on a
// 1 MiB text file against the same steps done with the plain routine.
const int Size = 1 << 20;
const int Rounds = 15;

using var runner = new HeadlessRunner(new EngineOptions { EchoLogToConsole = false });
HostEngine.Use(runner.Runtime);

var data = new byte[Size];
// The fixed seed gives the same input bytes on every run.
new Random(12).NextBytes(data);
var key = Encoding.UTF8.GetBytes(XXTeaFileSettings.Default.Key);
var cipher = XXTEA.Encrypt(data, key);
if (!cipher.AsSpan().SequenceEqual(ReferenceXxtea.EncryptBytes(data, key)) || !XXTEA.Decrypt(cipher, key).AsSpan().SequenceEqual(data))
    throw new InvalidOperationException("the host's cipher and the reference disagree");

var dir = Path.Combine(Path.GetTempPath(), "hallhost-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
var file = Path.Combine(dir, "text.txt");
// 22 UTF-8 bytes a piece: the text is 1 MiB as the file stores it.
var text = string.Concat(Enumerable.Repeat("金币 chips=1000000; ", Size / 22 + 1));
KavrenFrame_XXTeaFile.SaveFileByXXTea(file, text);
if (KavrenFrame_XXTeaFile.LoadFileByXXTea(file) != text)
    throw new InvalidOperationException("the file did not load back");
Console.WriteLine($"text file: {new FileInfo(file).Length / 1024.0 / 1024.0:F2} MiB");

Row("Encrypt 1 MiB", () => XXTEA.Encrypt(data, key), () => ReferenceXxtea.EncryptBytes(data, key), Size);
Row("Decrypt 1 MiB", () => XXTEA.Decrypt(cipher, key), () => ReferenceDecrypt(cipher, key), Size);
var fileBytes = new FileInfo(file).Length;
Row("LoadFileByXXTea 1 MiB", () => KavrenFrame_XXTeaFile.LoadFileByXXTea(file), () => ReferenceLoad(file, key), fileBytes);
Directory.Delete(dir, recursive: true);

// Three untimed calls of each action come first, so start-up costs such as JIT compilation weigh
// less on the samples. The ratio is reference time over ours, so 2.00x means ours takes half as
// long.
static void Row(string name, Action ours, Action baseline, long bytes)
{
    for (var i = 0; i < 3; i++) { ours(); baseline(); }
    var o = new List<double>();
    var b = new List<double>();
    for (var round = 0; round < Rounds; round++)
    {
        o.Add(SecondsPerCall(ours) * 1000);
        b.Add(SecondsPerCall(baseline) * 1000);
    }
    double mo = Median(o), mb = Median(b);
    // Decimal megabytes: 1048576 bytes in 10 ms print as 104.9 MB/s.
    double mbps(double ms) => bytes / 1e6 / (ms / 1000);
    Console.WriteLine($"{name,-24} ours {mo,7:F2} ms ({mbps(mo),6:F1} MB/s)   reference {mb,7:F2} ms ({mbps(mb),6:F1} MB/s)   ratio {mb / mo:F2}x");
}

static byte[] ReferenceDecrypt(byte[] cipher, byte[] key)
{
    var n = cipher.Length / 4;
    var v = new uint[n];
    // Packs bytes little-endian: 01 02 03 04 becomes 0x04030201.
    for (var i = 0; i < cipher.Length; i++)
        v[i / 4] |= (uint)cipher[i] << (8 * (i % 4));
    var k = new uint[4];
    // Key bytes past the sixteenth are ignored, and a shorter key leaves the remaining bits zero.
    for (var i = 0; i < 16 && i < key.Length; i++)
        k[i / 4] |= (uint)key[i] << (8 * (i % 4));
    ReferenceXxtea.Btea(v, -n, k);
    // The last deciphered word holds the plaintext length, which cuts off the padding.
    var length = (int)v[n - 1];
    var result = new byte[length];
    for (var i = 0; i < length; i++)
        result[i] = (byte)(v[i / 4] >> (8 * (i % 4)));
    return result;
}

static string ReferenceLoad(string path, byte[] key)
{
    var bytes = File.ReadAllBytes(path);
    // The cipher text starts after a 16-byte file header.
    return Encoding.UTF8.GetString(ReferenceDecrypt(bytes[16..], key));
}
