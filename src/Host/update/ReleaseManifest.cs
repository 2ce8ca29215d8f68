using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace LuaFramework;

/// <summary>A patch that turns one earlier version of a file into this one (zstd with the earlier file as its dictionary).</summary>
public sealed record ReleasePatch(string Name, string Base, long Size, string Sha256, IReadOnlyList<string> Chunks);

/// <summary>One file of a release: its path below the data directory, size, SHA-256 and the SHA-256 of each chunk.</summary>
public sealed record ReleaseFile(string Name, long Size, string Sha256, IReadOnlyList<string> Chunks, ReleasePatch? Patch = null);

/// <summary>
/// The manifest of a release ("release.json"): its version, its chunk size and every file the
/// data directory holds in that version. Its exact bytes are what the signature covers, so it is
/// written one way only (fields in a fixed order, files in ordinal order of their names) and parsed
/// strictly: a manifest that does not read is refused whole.
/// </summary>
public sealed class ReleaseManifest
{
    public const string FileName = "release.json";
    public const string SignatureFileName = "release.sig";
    public const int Format = 1;
    public const int DefaultChunkSize = 64 * 1024;
    /// <summary>More than any hall needs; a manifest that declares more is refused before anything is downloaded.</summary>
    public const long MaxFileSize = 1L << 30;
    public const int MaxManifestBytes = 4 << 20;

    public required string Version { get; init; }
    public int ChunkSize { get; init; } = DefaultChunkSize;
    public required IReadOnlyList<ReleaseFile> Files { get; init; }

    public ReleaseFile? Find(string name) => Files.FirstOrDefault(f => f.Name == name);

    public static bool IsList(string name) => name.EndsWith(".ablist", StringComparison.Ordinal);

    /// <summary>
    /// Checks the release's lists against its files: the hall list is there, every list names only
    /// files of the release, every other file is named by a list, and the hall list names a script
    /// bundle. Null when all holds, else what does not.
    /// </summary>
    /// <param name="readList">the text of one of the release's lists</param>
    public string? ListFault(string listBaseName, string bundleExtension, Func<string, string> readList)
    {
        var names = Files.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        var hallList = listBaseName + ".ablist";
        if (!names.Contains(hallList))
            return $"the release has no hall list {hallList}";
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var list in names.Where(IsList).Order(StringComparer.Ordinal))
        {
            var dir = list.Contains('/') ? list[..(list.LastIndexOf('/') + 1)] : "";
            string? outside = null;
            var entries = BundleList.Parse(readList(list), bad => outside ??= bad).Keys;
            if (outside is not null)
                return $"the release's list {list} names {outside}, outside its folder";
            foreach (var entry in entries)
            {
                if (!names.Contains(dir + entry))
                    return $"the release's list {list} names {entry}, which the release does not hold";
                listed.Add(dir + entry);
            }
            if (list == hallList && !entries.Any(n => n.EndsWith("lua" + bundleExtension, StringComparison.Ordinal)))
                return "the release's hall list names no script bundle";
        }
        return names.Order(StringComparer.Ordinal).FirstOrDefault(n => !IsList(n) && !listed.Contains(n)) is { } stray
            ? $"the release holds {stray}, which none of its lists names"
            : null;
    }

    /// <summary>The chunk hashes of <paramref name="bytes"/>, in order.</summary>
    public static string[] ChunkHashes(ReadOnlySpan<byte> bytes, int chunkSize)
    {
        var hashes = new string[ChunkCount(bytes.Length, chunkSize)];
        for (var i = 0; i < hashes.Length; i++)
        {
            var start = i * chunkSize;
            hashes[i] = Hex(SHA256.HashData(bytes.Slice(start, Math.Min(chunkSize, bytes.Length - start))));
        }
        return hashes;
    }

    public static int ChunkCount(long size, int chunkSize) => (int)((size + chunkSize - 1) / chunkSize);

    public static string Hex(ReadOnlySpan<byte> hash) => Convert.ToHexStringLower(hash);

    public static ReleaseFile Describe(string name, byte[] bytes, int chunkSize, ReleasePatch? patch = null) =>
        new(name, bytes.Length, Hex(SHA256.HashData(bytes)), ChunkHashes(bytes, chunkSize), patch);

    /// <summary>The manifest's bytes: UTF-8 JSON, indented, fields in a fixed order, files sorted by name.</summary>
    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", Format);
            json.WriteString("version", Version);
            json.WriteNumber("chunkSize", ChunkSize);
            json.WriteStartArray("files");
            foreach (var file in Files.OrderBy(f => f.Name, StringComparer.Ordinal))
            {
                json.WriteStartObject();
                WriteBody(json, file.Name, file.Size, file.Sha256, file.Chunks);
                if (file.Patch is { } patch)
                {
                    json.WriteStartObject("patch");
                    json.WriteString("base", patch.Base);
                    WriteBody(json, patch.Name, patch.Size, patch.Sha256, patch.Chunks);
                    json.WriteEndObject();
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    static void WriteBody(Utf8JsonWriter json, string name, long size, string sha256, IReadOnlyList<string> chunks)
    {
        json.WriteString("name", name);
        json.WriteNumber("size", size);
        json.WriteString("sha256", sha256);
        json.WriteStartArray("chunks");
        foreach (var chunk in chunks)
            json.WriteStringValue(chunk);
        json.WriteEndArray();
    }

    /// <exception cref="InvalidDataException">The bytes are not a manifest of this format; the message says what is wrong.</exception>
    public static ReleaseManifest Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxManifestBytes)
            throw Bad($"{bytes.Length} bytes, more than {MaxManifestBytes}");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.ToArray());
        }
        catch (JsonException e)
        {
            throw Bad("not JSON: " + e.Message);
        }
        using (document)
        {
            try
            {
                var root = document.RootElement;
                if (root.GetProperty("format").GetInt32() != Format)
                    throw Bad("format " + root.GetProperty("format").GetRawText() + " is not " + Format);
                var version = root.GetProperty("version").GetString() ?? "";
                if (!ReleaseVersion.IsValid(version))
                    throw Bad($"version \"{version}\" is not numbers joined by dots");
                var chunkSize = root.GetProperty("chunkSize").GetInt32();
                if (chunkSize is < 4096 or > 16 << 20)
                    throw Bad($"chunk size {chunkSize} is outside 4096 to 16 MiB");
                var files = new List<ReleaseFile>();
                var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
                foreach (var item in root.GetProperty("files").EnumerateArray())
                {
                    var (name, size, sha, chunks) = ReadBody(item, chunkSize);
                    if (!ReleaseNames.IsSafe(name))
                        throw Bad($"the name \"{name}\" leaves the data directory or is not a plain path");
                    if (!names.Add(name))
                        throw Bad($"the name \"{name}\" is listed twice");
                    ReleasePatch? patch = null;
                    if (item.TryGetProperty("patch", out var p))
                    {
                        var (patchName, patchSize, patchSha, patchChunks) = ReadBody(p, chunkSize);
                        if (!ReleaseNames.IsSafe(patchName))
                            throw Bad($"the patch name \"{patchName}\" is not a plain path");
                        patch = new ReleasePatch(patchName, HexField(p, "base"), patchSize, patchSha, patchChunks);
                    }
                    files.Add(new ReleaseFile(name, size, sha, chunks, patch));
                }
                return new ReleaseManifest { Version = version, ChunkSize = chunkSize, Files = files };
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw Bad("a field is missing or of the wrong type (" + e.Message + ")");
            }
        }
    }

    static (string Name, long Size, string Sha, string[] Chunks) ReadBody(JsonElement item, int chunkSize)
    {
        var name = item.GetProperty("name").GetString() ?? "";
        var size = item.GetProperty("size").GetInt64();
        if (size is < 0 or > MaxFileSize)
            throw Bad($"{name}: size {size} is outside 0 to {MaxFileSize}");
        var sha = HexField(item, "sha256");
        var chunks = item.GetProperty("chunks").EnumerateArray().Select(c => IsHash(c.GetString()) ? c.GetString()! : throw Bad($"{name}: a chunk hash is not 64 hex digits")).ToArray();
        if (chunks.Length != ChunkCount(size, chunkSize))
            throw Bad($"{name}: {chunks.Length} chunk hashes for {size} bytes");
        return (name, size, sha, chunks);
    }

    static string HexField(JsonElement item, string field)
    {
        var value = item.GetProperty(field).GetString();
        return IsHash(value) ? value! : throw Bad($"\"{field}\" is not 64 lower-case hex digits");
    }

    static bool IsHash(string? value) => value is { Length: 64 } && value.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    static InvalidDataException Bad(string why) => new("the release manifest is not valid: " + why);

    /// <summary>Reads the UTF-8 text of a manifest for messages.</summary>
    public override string ToString() => Encoding.UTF8.GetString(ToBytes());
}

/// <summary>Release versions: numbers joined by dots ("2", "1.4.10"), compared number by number.</summary>
public static class ReleaseVersion
{
    /// <summary>The version of a data directory that no update has changed: what the package holds.</summary>
    public const string Package = "0";

    public static bool IsValid(string version) =>
        version.Length is > 0 and <= 64 && version.Split('.').All(p => p.Length is > 0 and <= 9 && p.All(char.IsAsciiDigit));

    /// <summary>Below zero when <paramref name="a"/> is older than <paramref name="b"/>; missing parts count as 0.</summary>
    public static int Compare(string a, string b)
    {
        var x = a.Split('.').Select(int.Parse).ToArray();
        var y = b.Split('.').Select(int.Parse).ToArray();
        for (var i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            var c = (i < x.Length ? x[i] : 0).CompareTo(i < y.Length ? y[i] : 0);
            if (c != 0)
                return c;
        }
        return 0;
    }
}

/// <summary>Paths of a release: relative, "/" between parts, each part a plain file name.</summary>
public static class ReleaseNames
{
    /// <summary>Files of the host's own bookkeeping in the data directory, which no release may write.</summary>
    static readonly string[] Reserved = [VersionStamps.BuildTimeFile, VersionStamps.AppVersionFile];

    public static bool IsSafe(string name) =>
        name.Length is > 0 and <= 260
        && name.Split('/').All(part => part.Length > 0 && BundleList.IsPlainFileName(part) && part.IndexOf(':') < 0 && !part.EndsWith(".part", StringComparison.Ordinal) && !part.EndsWith(".tmp", StringComparison.Ordinal))
        && !Reserved.Contains(name, StringComparer.OrdinalIgnoreCase);
}
