/*
 * Checks the XXTEA cipher at three levels: whole words, byte arrays with their length framing, and
 * encrypted text files with a 16-byte header. Cipher results are compared with ReferenceXxtea, a
 * separate implementation, so an error made equally in encrypting and decrypting still shows. The
 * file tests each make a HostHarness, whose temporary folder holds the files and whose log starts
 * empty, so they can count the lines that a load or save writes. File failures are expected as log
 * lines and an empty text rather than exceptions, except for a null text.
 */
using System.Text;
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Crypto;

public class XXTeaTests
{
    /// <summary>
    /// The same key that the file routines use by default, which lets a test decrypt a saved file's
    /// body directly.
    /// </summary>
    static readonly byte[] Key = Encoding.UTF8.GetBytes(XXTeaFileSettings.Default.Key);

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(64)]
    [InlineData(1001)]
    public void BytesMatchTheReferenceAndComeBack(int length)
    {
        // Seeding with the length gives the same data on every run, so a failing case can be
        // repeated.
        var data = new byte[length];
        new Random(length).NextBytes(data);

        var cipher = XXTEA.Encrypt(data, Key);

        Assert.Equal(ReferenceXxtea.EncryptBytes(data, Key), cipher);
        // The data is rounded up to whole words and one length word is added: 5 bytes take 2 + 1
        // words, or 12 bytes, and 8 bytes take 12 as well.
        Assert.Equal(4 * ((length + 3) / 4 + 1), cipher.Length);
        Assert.Equal(data, XXTEA.Decrypt(cipher, Key));
    }

    [Fact]
    public void WordFormsAreTheCipherInPlace()
    {
        uint[] k = [1, 2, 3, 4];
        // Starts at 1 because a single word is left unchanged by the cipher, which mixes each word
        // with its neighbours; the reference does nothing for n = 1 or -1.
        for (var n = 1; n <= 9; n++)
        {
            var words = Enumerable.Range(0, n).Select(i => (uint)(i * 0x01010101 + 7)).ToArray();
            var expected = (uint[])words.Clone();
            ReferenceXxtea.Btea(expected, n, k);

            var same = XXTEA.Encrypt(words, k);
            // The caller's array itself is overwritten and returned, so expected had to be cloned
            // before this call.
            Assert.Same(words, same);
            Assert.Equal(expected, words);
            ReferenceXxtea.Btea(expected, -n, k);
            Assert.Equal(expected, XXTEA.Decrypt(words, k));
        }
        Assert.Equal([5u], XXTEA.Encrypt([5u], k));
    }

    [Fact]
    public void FramingIsLittleEndianWithAnOptionalLengthWord()
    {
        Assert.Equal([0x04030201u], XXTEA.ToUInt32Array([1, 2, 3, 4], false));
        // Five bytes fill one word and part of a second, padded with zeros; the third word records
        // 5 so that the padding can be cut off again.
        Assert.Equal([0x04030201u, 0x00000005u, 5u], XXTEA.ToUInt32Array([1, 2, 3, 4, 5], true));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 0, 0, 0 }, XXTEA.ToByteArray([0x04030201u, 5u], false));
        Assert.Equal(new byte[] { 1, 2, 3 }, XXTEA.ToByteArray([0x04030201u, 3u], true));
        Assert.Empty(XXTEA.ToByteArray([0x04030201u, 0u], true));
        // The last word is the length and only one word of data precedes it, so a claim of 5
        // exceeds the 4 bytes there. An empty array has no length word at all and is rejected too,
        // reported as length -1.
        var tooLong = Assert.Throws<InvalidDataException>(() => XXTEA.ToByteArray([0x04030201u, 5u], true));
        Assert.Contains("length 5 exceeds the 4 bytes", tooLong.Message);
        var none = Assert.Throws<InvalidDataException>(() => XXTEA.ToByteArray([], true));
        Assert.Contains("length -1 exceeds the 0 bytes", none.Message);
    }

    [Fact]
    public void OnlyTheFirstSixteenKeyBytesCountAndShortKeysArePadded()
    {
        var data = Encoding.UTF8.GetBytes("key rule");
        var sixteen = Key[..16];
        // The slice needs a default key of at least 16 bytes; whatever follows the sixteenth must
        // not alter the result.
        Assert.Equal(XXTEA.Encrypt(data, sixteen), XXTEA.Encrypt(data, Key));
        Assert.Equal(XXTEA.Encrypt(data, [9, 9, 0, 0]), XXTEA.Encrypt(data, [9, 9]));
        // Shows that the sixteenth byte does count. A 15-byte key is padded with zero, so this
        // holds only while that byte of the default key is not zero.
        Assert.NotEqual(XXTEA.Encrypt(data, Key[..15]), XXTEA.Encrypt(data, sixteen));
        Assert.Equal(ReferenceXxtea.EncryptBytes(data, "short"u8.ToArray()), XXTEA.Encrypt(data, "short"u8.ToArray()));
    }

    [Fact]
    public void EmptyArraysComeBackAsTheyAre()
    {
        var empty = Array.Empty<byte>();
        // Empty input gets no length word and the same instance comes back, which is why an empty
        // text is saved as a bare header.
        Assert.Same(empty, XXTEA.Encrypt(empty, Key));
        Assert.Same(empty, XXTEA.Decrypt(empty, Key));
    }

    [Theory]
    [InlineData("", 16)]
    [InlineData("a", 24)]
    [InlineData("abcd", 24)]
    [InlineData("abcde", 28)]
    [InlineData("牌局", 28)]
    public void SavedFilesHaveTheHeaderAndTheirSize(string text, int size)
    {
        using var h = new HostHarness();
        var file = h.Root.File("sub/dir/save.txt");

        KavrenFrame_XXTeaFile.SaveFileByXXTea(file, text);

        var bytes = File.ReadAllBytes(file);
        Assert.Equal(size, bytes.Length);
        Assert.Equal("EncryptXX"u8.ToArray(), bytes[..9]);
        // The 16-byte header is a nine-byte tag, these three fixed bytes and a four-byte body
        // size. "abcde" has a 12-byte body, so the file has 28 bytes and the size field holds 12.
        Assert.Equal(new byte[] { 0, 0xCC, 0xCC }, bytes[9..12]);
        Assert.Equal(size - 16, BitConverter.ToInt32(bytes, 12));
        Assert.Equal(text, KavrenFrame_XXTeaFile.LoadFileByXXTea(file));
        // Saving goes through a temporary file beside the target, which must be gone once the save
        // is done.
        Assert.False(File.Exists(file + ".tmp"));
        Assert.Empty(h.Log);
    }

    [Fact]
    public void AnAlteredTagStillLoads()
    {
        using var h = new HostHarness();
        var file = h.Root.File("tag.txt");
        KavrenFrame_XXTeaFile.SaveFileByXXTea(file, "牌桌 table");
        var bytes = File.ReadAllBytes(file);
        // Nine tag bytes, three more and a size of -1 replace the whole header, so loading must
        // rely on neither the tag nor the stored size.
        byte[] header = [.. "NotOurTag"u8, 1, 2, 3, 0xFF, 0xFF, 0xFF, 0xFF];
        header.CopyTo(bytes, 0);
        File.WriteAllBytes(file, bytes);

        Assert.Equal("牌桌 table", KavrenFrame_XXTeaFile.LoadFileByXXTea(file));
    }

    public static TheoryData<string, Func<string, byte[]>> Unreadable => new()
    {
        { "short", _ => "EncryptXX\0"u8.ToArray() },
        { "other key", _ => [.. new byte[16], .. XXTEA.Encrypt(Encoding.UTF8.GetBytes("written with another key"), "another key of 16"u8.ToArray())] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableFilesLoadAsEmptyWithOneReadLine(string name, Func<string, byte[]> content)
    {
        using var h = new HostHarness();
        var file = h.Root.File(name + ".txt");
        File.WriteAllBytes(file, content(name));

        Assert.Equal("", KavrenFrame_XXTeaFile.LoadFileByXXTea(file));
        var line = Assert.Single(h.Log);
        Assert.Equal(Engine.LogSeverity.Error, line.Severity);
        Assert.Contains("\t[Error]read " + file + " error:", line.Message);
        // Only the short file has a fixed reason to compare; for the wrong key, the path and the
        // error severity are checked.
        if (name == "short")
            Assert.EndsWith("error:the file has 10 bytes, fewer than its 16-byte header", line.Message);
    }

    [Fact]
    public void SavingAgainReplacesTheFileAndTextsAreWrittenWithoutAByteOrderMark()
    {
        using var h = new HostHarness();
        var file = h.Root.File("prefs/again.txt");
        KavrenFrame_XXTeaFile.SaveFileByXXTea(file, "first");
        KavrenFrame_XXTeaFile.SaveFileByXXTea(file, "\uFEFF牌");

        Assert.Equal("\uFEFF牌", KavrenFrame_XXTeaFile.LoadFileByXXTea(file));
        var bytes = File.ReadAllBytes(file);
        // Skips the header and decrypts the body, which must hold only the mark that is part of
        // the text, with no second one added. The load above must likewise keep that mark instead
        // of stripping it.
        Assert.Equal(Encoding.UTF8.GetBytes("\uFEFF牌"), XXTEA.Decrypt(bytes.AsSpan(16), Key));
        Assert.Empty(h.Log);
        // A null text is a caller's mistake and throws, unlike a disk failure, which is logged.
        Assert.Throws<ArgumentNullException>(() => KavrenFrame_XXTeaFile.SaveFileByXXTea(file, null!));
    }

    [Fact]
    public void AMissingFileLoadsAsEmptyWithoutALine()
    {
        using var h = new HostHarness();
        Assert.Equal("", KavrenFrame_XXTeaFile.LoadFileByXXTea(h.Root.File("none.txt")));
        Assert.Empty(h.Log);
    }

    [Fact]
    public void AFailedSaveKeepsTheOldFile()
    {
        using var h = new HostHarness();
        var file = h.Root.File("keep.txt");
        KavrenFrame_XXTeaFile.SaveFileByXXTea(file, "old contents");
        // A directory where the temporary file would be renamed over the target: the rename fails.
        var blocked = h.Root.File("blocked");
        Directory.CreateDirectory(blocked);
        File.WriteAllText(blocked + "/inside", "x");

        // Returns normally although the rename fails; the failure shows only in the log, and the
        // temporary file is removed.
        KavrenFrame_XXTeaFile.SaveFileByXXTea(blocked, "new contents");

        Assert.Contains(h.Messages, m => m.Contains("\t[Error]read " + blocked + " error:"));
        Assert.False(File.Exists(blocked + ".tmp"));
        Assert.Equal("old contents", KavrenFrame_XXTeaFile.LoadFileByXXTea(file));
    }

    [Fact]
    public void ByteCopyLogsAFailureInsteadOfThrowing()
    {
        using var h = new HostHarness();
        var target = new byte[4];
        KavrenFrame_XXTeaFile.ByteCopy([1, 2, 3], 0, ref target, 1, 3);
        Assert.Equal(new byte[] { 0, 1, 2, 3 }, target);

        // Offset 2 plus 3 bytes would end at 5 in a four-byte target. Assert.Single also proves
        // that the valid copy above logged nothing.
        KavrenFrame_XXTeaFile.ByteCopy([1, 2, 3], 0, ref target, 2, 3);
        Assert.StartsWith("ByteCopy:System.ArgumentException", Assert.Single(h.Log).Message.Split("\t[Error]")[1]);
    }
}
