using System.Buffers.Binary;
using ZstdSharp;
using System.IO.Hashing;
using System.Text;

namespace LuaFramework;

/// <summary>What a record of a session recording is (docs/replay.md).</summary>
public enum RecordKind : byte
{
    Start = 1,
    Frame = 2,
    NetOut = 3,
    NetIn = 4,
    Input = 5,
    Http = 6,
}

/// <summary>
/// One record: the fields of its kind, the rest left empty. <c>Start</c>: Text the package's version,
/// Name the application's, X × Y the screen, Code the frame rate, Seeds. <c>Frame</c>: Code the frame,
/// X the delta time, Y the unscaled one. <c>NetOut</c> / <c>NetIn</c>: Name the tag, Code the connection
/// of the tag (1 for its first), Text the operation or event ("Request", "Push", "Sub"; "OnOpen", …,
/// "Answer"), Argument the event's argument or the answer's error number, Data the bytes.
/// <c>Input</c>: Text the kind ("move", "button", "key", "text", "scroll"), Code the button or key,
/// Down, X and Y the position or scroll, Argument the typed text. <c>Http</c>: Name the URL, Code the
/// status, Argument the error (empty for none), Data the body.
/// </summary>
public sealed record SessionRecord(RecordKind Kind)
{
    public int Code { get; init; }
    public string Name { get; init; } = "";
    public string Text { get; init; } = "";
    public string Argument { get; init; } = "";
    public bool Down { get; init; }
    public double X { get; init; }
    public double Y { get; init; }
    public byte[] Data { get; init; } = [];
    public IReadOnlyList<(string Source, int Seed)> Seeds { get; init; } = [];
}

/// <summary>
/// The file of a session recording: a signature and a version, then blocks, each a length, the CRC-32
/// of its bytes and the Zstandard-compressed records of one frame (the first block the start record).
/// Written block by block and flushed after each, so a killed run leaves a file that reads up to its
/// last whole frame.
/// </summary>
public static class SessionRecording
{
    /// <summary>The first eight bytes of every recording.</summary>
    public static ReadOnlySpan<byte> Signature => "HALLREC\n"u8;

    /// <summary>The version this host writes and reads.</summary>
    public const ushort Version = 1;

    /// <summary>The most one block (one frame) may hold, compressed or not.</summary>
    public const int MaxBlock = 16 << 20;

    /// <summary>The largest recording this host reads.</summary>
    public const long MaxFile = 2L << 30;

    internal static void Write(BinaryWriter w, SessionRecord r)
    {
        w.Write((byte)r.Kind);
        w.Write(r.Code);
        w.Write(r.Name);
        w.Write(r.Text);
        w.Write(r.Argument);
        w.Write(r.Down);
        w.Write(r.X);
        w.Write(r.Y);
        w.Write7BitEncodedInt(r.Data.Length);
        w.Write(r.Data);
        w.Write7BitEncodedInt(r.Seeds.Count);
        foreach (var (source, seed) in r.Seeds)
        {
            w.Write(source);
            w.Write(seed);
        }
    }

    internal static SessionRecord Read(BinaryReader r)
    {
        var kind = (RecordKind)r.ReadByte();
        if (!Enum.IsDefined(kind))
            throw new InvalidDataException($"a record of unknown kind {(byte)kind}");
        var record = new SessionRecord(kind)
        {
            Code = r.ReadInt32(),
            Name = r.ReadString(),
            Text = r.ReadString(),
            Argument = r.ReadString(),
            Down = r.ReadBoolean(),
            X = r.ReadDouble(),
            Y = r.ReadDouble(),
            Data = ReadBytes(r),
        };
        var seeds = r.Read7BitEncodedInt();
        if (seeds is < 0 or > 1024)
            throw new InvalidDataException("a record with " + seeds + " seeds");
        var list = new List<(string, int)>(seeds);
        for (var i = 0; i < seeds; i++)
            list.Add((r.ReadString(), r.ReadInt32()));
        return record with { Seeds = list };
    }

    static byte[] ReadBytes(BinaryReader r)
    {
        var n = r.Read7BitEncodedInt();
        if (n < 0 || n > MaxBlock)
            throw new InvalidDataException("a record of " + n + " bytes");
        var bytes = r.ReadBytes(n);
        if (bytes.Length != n)
            throw new EndOfStreamException();
        return bytes;
    }

    /// <summary>
    /// Reads a recording whole: its start record and its frames' records, in order. A file cut short in
    /// its last block (a killed run) reads up to the last whole frame, and says so in <see cref="RecordingContents.Cut"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">Not a recording, another version, too large, or damaged; the message says which and where.</exception>
    public static RecordingContents ReadFile(string path)
    {
        using var file = File.OpenRead(path);
        if (file.Length > MaxFile)
            throw new InvalidDataException($"{path} is {file.Length} bytes, more than a recording may be ({MaxFile})");
        var head = new byte[Signature.Length + 2];
        if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !head.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException($"{path} is not a session recording");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(Signature.Length));
        if (version != Version)
            throw new InvalidDataException($"{path} is a recording of version {version}; this host reads version {Version}");

        var blocks = new List<List<SessionRecord>>();
        string? cut = null;
        var frame = new byte[8];
        for (var index = 0; ; index++)
        {
            var got = file.ReadAtLeast(frame, 8, throwOnEndOfStream: false);
            if (got == 0)
                break;
            if (got < 8)
            {
                cut = $"the file ends inside block {index}";
                break;
            }
            var length = BinaryPrimitives.ReadInt32LittleEndian(frame);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(4));
            if (length is <= 0 or > MaxBlock)
                throw new InvalidDataException($"{path}: block {index} claims {length} bytes (at most {MaxBlock})");
            var packed = new byte[length];
            if (file.ReadAtLeast(packed, length, throwOnEndOfStream: false) < length)
            {
                cut = $"the file ends inside block {index}";
                break;
            }
            if (Crc32.HashToUInt32(packed) != crc)
                throw new InvalidDataException($"{path}: block {index} is damaged (its checksum does not match)");
            blocks.Add(Unpack(path, index, packed));
        }
        if (blocks.Count == 0 || blocks[0] is not [{ Kind: RecordKind.Start } start])
            throw new InvalidDataException($"{path}: the recording has no start record");
        return new RecordingContents(start, [.. blocks.Skip(1)], cut);
    }

    static List<SessionRecord> Unpack(string path, int index, byte[] packed)
    {
        try
        {
            using var decompressor = new Decompressor();
            byte[] raw;
            try
            {
                raw = decompressor.Unwrap(packed, MaxBlock).ToArray();
            }
            catch (ZstdException e)
            {
                throw new InvalidDataException($"{path}: block {index} does not unpack to at most {MaxBlock} bytes ({e.Message})", e);
            }
            using var limited = new MemoryStream(raw);
            using var reader = new BinaryReader(limited, Encoding.UTF8);
            var records = new List<SessionRecord>();
            while (limited.Position < limited.Length)
                records.Add(Read(reader));
            if (records.Count == 0 || records[0].Kind is not (RecordKind.Start or RecordKind.Frame))
                throw new InvalidDataException($"{path}: block {index} does not begin with a frame");
            return records;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or InvalidOperationException)
        {
            throw new InvalidDataException($"{path}: block {index} is damaged ({e.Message})", e);
        }
    }
}

/// <summary>A recording read back: the start record, the records of each whole frame, and why it stopped early (null when it ended whole).</summary>
public sealed record RecordingContents(SessionRecord Start, IReadOnlyList<IReadOnlyList<SessionRecord>> Frames, string? Cut);

/// <summary>
/// Writes a session recording as it happens, on the main thread: <see cref="Add"/> the records of the
/// frame under way, <see cref="EndFrame"/> at its end appends them as one block, led by the frame's
/// record with its clock, and flushes. Nothing is
/// rewritten: a run that is killed leaves every frame it ended. A failing disk stops the recording
/// (one error line); the run goes on.
/// </summary>
public sealed class SessionRecorder : IDisposable
{
    readonly FileStream _file;
    readonly MemoryStream _frame = new();
    readonly BinaryWriter _writer;
    readonly MemoryStream _block = new();
    readonly BinaryWriter _blockWriter;
    byte[] _packed = new byte[4096];
    // One context for the whole recording: a frame pays for its records, not for setting up a compressor.
    readonly Compressor _compressor = new(1);
    readonly Dictionary<string, int> _connections = new(StringComparer.Ordinal);
    readonly Action<string> _log;
    bool _failed;

    /// <summary>Creates (or replaces) <paramref name="path"/> and writes the start record at once.</summary>
    public SessionRecorder(string path, SessionRecord start, Action<string> log)
    {
        if (start.Kind != RecordKind.Start)
            throw new ArgumentException("a recording begins with its start record", nameof(start));
        _log = log;
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        Span<byte> head = stackalloc byte[SessionRecording.Signature.Length + 2];
        SessionRecording.Signature.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[SessionRecording.Signature.Length..], SessionRecording.Version);
        _file.Write(head);
        _writer = new BinaryWriter(_frame, Encoding.UTF8, leaveOpen: true);
        _blockWriter = new BinaryWriter(_block, Encoding.UTF8, leaveOpen: true);
        Flush(start);
    }

    /// <summary>The path written to.</summary>
    public string Path => _file.Name;

    /// <summary>Frames written whole so far.</summary>
    public int FramesWritten { get; private set; }

    /// <summary>A record of the frame under way.</summary>
    public void Add(SessionRecord record)
    {
        if (_failed)
            return;
        SessionRecording.Write(_writer, record);
    }

    /// <summary>A message a script sent on <paramref name="tag"/>: "Request", "Push" or "Sub".</summary>
    public void NetOut(string tag, string operation, ReadOnlySpan<byte> data) =>
        Add(new SessionRecord(RecordKind.NetOut) { Name = tag, Code = Connection(tag), Text = operation, Data = data.ToArray() });

    /// <summary>What reached the scripts on <paramref name="tag"/>: an event ("OnOpen", …) or "Answer" with its error number.</summary>
    public void NetIn(string tag, string what, string argument, ReadOnlySpan<byte> data)
    {
        if (what == "OnOpen")
            _connections[tag] = Connection(tag) + 1;
        Add(new SessionRecord(RecordKind.NetIn) { Name = tag, Code = Connection(tag), Text = what, Argument = argument, Data = data.ToArray() });
    }

    int Connection(string tag) => _connections.GetValueOrDefault(tag);

    /// <summary>Appends frame <paramref name="frame"/>'s records as one block, after its clock, and flushes it to the file.</summary>
    public void EndFrame(int frame, float delta, float unscaledDelta)
    {
        Flush(new SessionRecord(RecordKind.Frame) { Code = frame, X = delta, Y = unscaledDelta });
        if (!_failed)
            FramesWritten++;
    }

    void Flush(SessionRecord lead)
    {
        if (_failed)
            return;
        try
        {
            _block.SetLength(0);
            SessionRecording.Write(_blockWriter, lead);
            _writer.Flush();
            _blockWriter.Flush();
            _frame.Position = 0;
            _frame.CopyTo(_block);
            var raw = _block.GetBuffer().AsSpan(0, (int)_block.Length);
            var most = Compressor.GetCompressBound(raw.Length);
            if (_packed.Length < most)
                _packed = new byte[Math.Max(most, _packed.Length * 2)];
            var packed = _packed;
            var written = _compressor.Wrap(raw, packed);
            Span<byte> head = stackalloc byte[8];
            BinaryPrimitives.WriteInt32LittleEndian(head, written);
            BinaryPrimitives.WriteUInt32LittleEndian(head[4..], Crc32.HashToUInt32(packed.AsSpan(0, written)));
            _file.Write(head);
            _file.Write(packed, 0, written);
            _file.Flush();
        }
        catch (IOException e)
        {
            _failed = true;
            _log($"recording stopped: {Path} cannot be written ({e.Message})");
        }
        finally
        {
            _frame.SetLength(0);
        }
    }

    /// <summary>Closes the file; what was added since the last frame's end is not written (a frame is whole or absent).</summary>
    public void Dispose()
    {
        _writer.Dispose();
        _blockWriter.Dispose();
        _compressor.Dispose();
        _file.Dispose();
    }
}
