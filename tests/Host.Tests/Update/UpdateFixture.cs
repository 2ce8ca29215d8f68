using System.Collections.Concurrent;
using System.Text;
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Update;

/// <summary>
/// A writable root with an installed hall (the package's version: a hall list, a script bundle
/// and an asset bundle), release folders made and signed like the Packer's, an updater on that
/// root whose main-thread callbacks the test runs itself, and a release server.
/// </summary>
public sealed class UpdateFixture : IDisposable
{
    public static readonly (string Private, string Public) Key = ReleaseSignature.NewKeyPair();

    public HostHarness Host { get; } = new();
    public TempDir Releases { get; } = new();
    public ReleaseServer Server { get; }
    public UpdateStore Store { get; }
    public HallUpdater Updater { get; }
    // Callbacks the updater handed to "the main thread"; Pump runs them on the test's thread.
    readonly ConcurrentQueue<Action> _main = new();

    /// <summary>The installed version's files.</summary>
    public static Dictionary<string, byte[]> Version1 => new()
    {
        ["Manifeast.ablist"] = List("halllua.abdata", "lobby.abdata"),
        ["halllua.abdata"] = Bytes("scripts one", 70_000),
        ["lobby.abdata"] = Bytes("lobby one", 150_000),
    };

    /// <summary>The writable root the updater works on.</summary>
    public string Root { get; }

    /// <param name="root">the writable root of the update; default the harness's own</param>
    /// <param name="enabled">false: an updater of a development run not asked for live updates</param>
    public UpdateFixture(string? root = null, bool enabled = true)
    {
        Root = root ?? Host.Root.Path;
        Server = new ReleaseServer(Releases.Path + "release/");
        foreach (var (name, bytes) in Version1)
            Write(Root + "Data/" + name, bytes);
        Store = new UpdateStore(Root);
        Updater = new HallUpdater(Store, Host.Root.Path + "package", _main.Enqueue, () => { }) { PublicKey = Key.Public, StallSeconds = 10, Enabled = enabled };
    }

    public static byte[] List(params string[] names) =>
        Encoding.UTF8.GetBytes(string.Concat(names.Select(n => n + "=1,0000000000000000\n")));

    /// <summary>Bytes that differ from one text to the next all along their length.</summary>
    public static byte[] Bytes(string seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed.GetHashCode(StringComparison.Ordinal) ^ length).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Writes a signed release into the server's folder (and returns its manifest bytes).</summary>
    /// <param name="patchFrom">a base version: each file that differs from it gets a patch against it, as the Packer makes them</param>
    public byte[] Publish(string version, Dictionary<string, byte[]> files, string? signWith = null, Func<byte[], byte[]>? changeManifest = null, Dictionary<string, byte[]>? patchFrom = null)
    {
        Util.DeleteDirectory(Releases.Path + "release");
        var dir = Releases.Path + "release/";
        ReleasePatch? PatchOf(string name, byte[] bytes)
        {
            if (patchFrom is null || !patchFrom.TryGetValue(name, out var from) || from.AsSpan().SequenceEqual(bytes))
                return null;
            var patch = BundlePatch.Create(from, bytes);
            var patchName = "patches/" + name + ".zst";
            Write(dir + patchName, patch);
            var described = ReleaseManifest.Describe(patchName, patch, ReleaseManifest.DefaultChunkSize);
            return new ReleasePatch(patchName, ReleaseManifest.Hex(System.Security.Cryptography.SHA256.HashData(from)), described.Size, described.Sha256, described.Chunks);
        }
        var manifest = new ReleaseManifest
        {
            Version = version,
            Files = files.Select(f => ReleaseManifest.Describe(f.Key, f.Value, ReleaseManifest.DefaultChunkSize, PatchOf(f.Key, f.Value))).ToList(),
        };
        var bytes = manifest.ToBytes();
        foreach (var (name, content) in files)
            Write(dir + name, content);
        Write(dir + ReleaseManifest.SignatureFileName, Encoding.ASCII.GetBytes(ReleaseSignature.Sign(bytes, signWith ?? Key.Private)));
        Write(dir + ReleaseManifest.FileName, changeManifest?.Invoke(bytes) ?? bytes);
        return bytes;
    }

    public static Dictionary<string, byte[]> Version2 => new()
    {
        ["Manifeast.ablist"] = List("halllua.abdata", "lobby.abdata"),
        ["halllua.abdata"] = Version1["halllua.abdata"],
        ["lobby.abdata"] = Bytes("lobby two", 150_000),
    };

    public HallUpdateResult Apply(List<HallUpdateProgress>? progress = null, double seconds = 30)
    {
        HallUpdateResult? result = null;
        Updater.Apply(Server.Url, p => progress?.Add(p), r => result = r);
        Pump(() => result is not null, seconds);
        return result!;
    }

    public HallUpdateCheck Check()
    {
        HallUpdateCheck? check = null;
        Updater.Check(Server.Url, c => check = c);
        Pump(() => check is not null, 30);
        return check!;
    }

    /// <summary>Runs the main-thread callbacks until the condition holds.</summary>
    public void Pump(Func<bool> until, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"no outcome within {seconds} s");
            while (_main.TryDequeue(out var action))
                action();
            Thread.Sleep(2);
        }
    }

    public byte[] Data(string name) => File.ReadAllBytes(Root + "Data/" + name);

    /// <summary>True when the data directory holds exactly these files with these bytes.</summary>
    public bool DataIs(Dictionary<string, byte[]> files) =>
        files.All(f => File.Exists(Root + "Data/" + f.Key) && Data(f.Key).AsSpan().SequenceEqual(f.Value))
        && Directory.GetFiles(Root + "Data/", "*", SearchOption.AllDirectories).Length == files.Count;

    /// <summary>Temporary and partial files anywhere under the root.</summary>
    public string[] Leftovers(params string[] endings) =>
        Directory.GetFiles(Root, "*", SearchOption.AllDirectories).Where(f => endings.Any(e => f.EndsWith(e, StringComparison.Ordinal))).ToArray();

    static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        Updater.Dispose();
        Server.Dispose();
        Releases.Dispose();
        Host.Dispose();
    }
}
