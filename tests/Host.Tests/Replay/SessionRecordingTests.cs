/*
 * Writes small recordings with SessionRecorder and reads them back with SessionRecording, both
 * intact and damaged on purpose. The damage tests edit the file's bytes, so they depend on its
 * layout: the signature, two bytes of version, then blocks that each have eight bytes ahead of
 * their content, the first four being the content's length. The start record is block 0, and each
 * frame follows as a block of its own.
 */
using LuaFramework;

namespace Host.Tests.Replay;

/// <summary>The recording file: what is written reads back, a killed run's file reads up to its last whole frame, and a bad file is refused with its reason.</summary>
public sealed class SessionRecordingTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("hallhost-rec-").FullName;
    readonly List<string> _log = [];

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static readonly SessionRecord Start = new(RecordKind.Start) { Text = "sha256:ab", Name = "1.2.3", X = 1280, Y = 720, Code = 30, Seeds = [("engine", 7), ("network", -3)] };

    /// <summary>
    /// Frame f holds a request with the bytes 1 and f, an answer of f * 10 bytes and a button
    /// press; frame 2 also has an OnOpen before its answer. The recorder is disposed on return, so
    /// callers get the path of a finished file.
    /// </summary>
    string Write(int frames)
    {
        var path = Path.Combine(_dir, "s.rec");
        using var recorder = new SessionRecorder(path, Start, _log.Add);
        for (var f = 1; f <= frames; f++)
        {
            recorder.NetOut("hall", "Request", [1, (byte)f]);
            if (f == 2)
                recorder.NetIn("hall", "OnOpen", "0", []);
            recorder.NetIn("hall", "Answer", "0", new byte[f * 10]);
            recorder.Add(new SessionRecord(RecordKind.Input) { Text = "button", Code = 0, Down = true, X = 640, Y = 440 });
            recorder.EndFrame(f, 1 / 30f, 1 / 30f);
        }
        return path;
    }

    [Fact]
    public void WhatIsWrittenReadsBackFrameByFrame()
    {
        var contents = SessionRecording.ReadFile(Write(3));

        Assert.Null(contents.Cut);
        // The seeds are swapped in here and compared on their own below, because a record's
        // equality doesn't look into a collection's elements.
        Assert.Equal(Start, contents.Start with { Seeds = Start.Seeds });
        Assert.Equal([("engine", 7), ("network", -3)], contents.Start.Seeds);
        // The frame's own record comes first when read, with the frame's number as its code,
        // though EndFrame is called after the others were added.
        Assert.Equal([1, 2, 3], contents.Frames.Select(f => f[0].Code));
        Assert.All(contents.Frames, f => Assert.Equal(RecordKind.Frame, f[0].Kind));
        var second = contents.Frames[1];
        Assert.Equal(new byte[] { 1, 2 }, second[1].Data);
        // The connection counts from the tag's first "OnOpen".
        Assert.Equal([0, 1, 1], second.Skip(1).Take(3).Select(r => r.Code));
        // Record 3 is the answer, behind the frame, the request and the OnOpen: 2 * 10 bytes in
        // frame 2.
        Assert.Equal(20, second[3].Data.Length);
        Assert.Equal((640.0, 440.0, true), (second[4].X, second[4].Y, second[4].Down));
        Assert.Empty(_log);
    }

    [Fact]
    public void AKilledRunsFileReadsUpToItsLastWholeFrame()
    {
        var path = Write(5);
        var whole = File.ReadAllBytes(path);
        var full = SessionRecording.ReadFile(path);
        // Cut at every length inside the last block: four frames stay, and the cut is told.
        var lastBlock = whole.Length - LastBlockLength(whole);
        // The three cuts leave one byte of the block's length, the eight leading bytes without
        // content, and all but the last byte.
        foreach (var length in new[] { lastBlock + 1, lastBlock + 8, whole.Length - 1 })
        {
            File.WriteAllBytes(path, whole[..length]);
            var read = SessionRecording.ReadFile(path);
            Assert.Equal(4, read.Frames.Count);
            Assert.Contains("ends inside block 5", read.Cut);
            // Compared as text, since byte arrays would be compared by reference.
            Assert.Equal(full.Frames[3].Select(Describe), read.Frames[3].Select(Describe));
        }
    }

    static string Describe(SessionRecord r) => $"{r.Kind} {r.Code} {r.Name} {r.Text} {r.Argument} {r.Down} {r.X} {r.Y} {Convert.ToHexString(r.Data)}";

    /// <summary>
    /// Walks the blocks from behind the version, each 8 bytes plus its stored length, until the end
    /// of the file. It needs an undamaged file, as it trusts each length it reads.
    /// </summary>
    static int LastBlockLength(byte[] file)
    {
        var at = SessionRecording.Signature.Length + 2;
        var last = 0;
        while (at < file.Length)
        {
            last = 8 + BitConverter.ToInt32(file, at);
            at += last;
        }
        return last;
    }

    [Theory]
    [InlineData("signature", "is not a session recording")]
    [InlineData("version", "is a recording of version 9; this host reads version 1")]
    [InlineData("checksum", "block 2 is damaged")]
    [InlineData("size", "claims 2147483647 bytes")]
    [InlineData("empty", "is not a session recording")]
    [InlineData("no start", "has no start record")]
    public void ABadRecordingIsRefusedWithItsReason(string damage, string reason)
    {
        var path = Write(3);
        var bytes = File.ReadAllBytes(path);
        // Finds the blocks by their lengths: `head` is the start record, `second` is frame 1 and
        // `third` is frame 2, which the reader's messages call block 2.
        var head = SessionRecording.Signature.Length + 2;
        var second = head + 8 + BitConverter.ToInt32(bytes, head);
        var third = second + 8 + BitConverter.ToInt32(bytes, second);
        switch (damage)
        {
            case "signature": bytes[0] ^= 1; break;
            case "version": bytes[head - 2] = 9; break;
            // Flips a bit in the first content byte and leaves the length intact, so the block is
            // still found but no longer matches its checksum.
            case "checksum": bytes[third + 8] ^= 0x40; break;
            case "size": BitConverter.TryWriteBytes(bytes.AsSpan(second), int.MaxValue); break;
            case "empty": bytes = []; break;
            // Keeps the signature and the version and drops every block, so the header is accepted
            // and the missing start record is what gets reported.
            case "no start": bytes = bytes[..head]; break;
        }
        File.WriteAllBytes(path, bytes);
        var error = Assert.Throws<InvalidDataException>(() => SessionRecording.ReadFile(path));
        Assert.Contains(reason, error.Message);
    }
}
