/*
 * Pins the byte format that wraps a bundle: a prefix of repeated name codes, then the content
 * unchanged. A name code is the file name XORed with a repeating key and written as UTF-8, so
 * wrapping and unwrapping need the same file name, while its directory is ignored. Many expected
 * bytes are literals, so a change to the key, the repeat count or the encoding fails here. The
 * in-memory calls take settings; the file calls take only a path and must give the same bytes as
 * the defaults.
 */
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Crypto;

public class WrappingTests
{
    static readonly WrappingSettings Settings = WrappingSettings.Default;

    [Fact]
    public void WrapAddsThirteenNameCodesAndUnwrapRestoresTheBytes()
    {
        byte[] bytes = [1, 2, 3, 0, 255];
        var wrapped = KavrenFrame_EncryptionFile.Wrap(bytes, "dir/abc.bundle", Settings);

        // The name's ten ASCII characters give a ten-byte code, so thirteen copies add 130 bytes
        // and the total is 135.
        Assert.Equal(bytes.Length + 130, wrapped.Length);
        Assert.True(KavrenFrame_EncryptionFile.IsWrapped(wrapped, "abc.bundle", Settings));
        Assert.Equal(bytes, KavrenFrame_EncryptionFile.Unwrap(wrapped, "other/abc.bundle", Settings));
    }

    [Fact]
    public void DefaultSettingsStillUnwrapWhatEarlierBuildsWrote()
    {
        // Written down by hand, not computed from the settings: packages already shipped carry these bytes.
        byte[] abcBundleCode = [0x2E, 0x1A, 0x01, 0x41, 0x15, 0x2A, 0x02, 0x05, 0x02, 0x11];
        byte[] shipped = [.. Enumerable.Repeat(abcBundleCode, 13).SelectMany(c => c), 0x50, 0x4B, 0x03, 0x04];

        Assert.Equal("Oxbow_lanternmist42", Settings.Key);
        Assert.Equal(13, Settings.KeyDuplicated);
        // The first byte, for example, is 'a' (0x61) XOR 'O' (0x4F) = 0x2E.
        Assert.Equal(abcBundleCode, KavrenFrame_EncryptionFile.NameCode("abc.bundle", Settings));
        Assert.Equal(new byte[] { 0x50, 0x4B, 0x03, 0x04 }, KavrenFrame_EncryptionFile.Unwrap(shipped, "Data/abc.bundle", Settings));
    }

    // The name codes are worked out by hand from the key, code unit by code unit, then written as UTF-8:
    // a bundle of that name shipped by any earlier build starts with thirteen of them.
    [Theory]
    [InlineData("abc.bundle", "2E1A0141152A02050211")]
    [InlineData("牌桌.abdata", "E78883E6A0B44C0E153B0D150F")]
    [InlineData("🃏🂡.abdata", "F0ACB2B7F0A7A38E593E0E050F0004")]
    [InlineData("大厅lua.abdata", "E5A5A8E58FBD0E1A16710D030A151113")]
    public void NamesOfAnyScriptWrapToTheirFixedCodeAndUnwrapWhole(string name, string codeHex)
    {
        byte[] code = Convert.FromHexString(codeHex);
        byte[] bytes = [0x50, 0x4B, 0x03, 0x04, 0xE7, 0x89, 0x8C];
        byte[] shipped = [.. Enumerable.Repeat(code, 13).SelectMany(c => c), .. bytes];

        // The XOR works on UTF-16 units before encoding: 牌 (0x724C) XOR 'O' (0x4F) is 0x7203,
        // written E7 88 83. The prefix is therefore counted in encoded bytes, not characters: the
        // nine units of "牌桌.abdata" make a 13-byte code and a 169-byte prefix.
        Assert.Equal(code, KavrenFrame_EncryptionFile.NameCode("Data/" + name, Settings));
        Assert.Equal(shipped, KavrenFrame_EncryptionFile.Wrap(bytes, name, Settings));
        Assert.True(KavrenFrame_EncryptionFile.IsWrapped(shipped, name, Settings));
        Assert.Equal(bytes, KavrenFrame_EncryptionFile.Unwrap(shipped, "Data/" + name, Settings));

        using var dir = new TempDir();
        File.WriteAllBytes(dir.File(name), bytes);
        // Rewrites the file in place, so the next line reads the wrapped form from the same path.
        KavrenFrame_EncryptionFile.SaveEncryption(dir.File(name));
        Assert.Equal(shipped, File.ReadAllBytes(dir.File(name)));
        Assert.Equal(bytes, KavrenFrame_EncryptionFile.LoadEncryption(dir.File(name)));
    }

    [Fact]
    public void NameCodeIsTheNameXoredWithTheRepeatingKey()
    {
        // Three characters longer than the 19-character key, so index 21 has wrapped round to key
        // index 2.
        var name = new string('a', Settings.Key.Length + 3);
        var code = KavrenFrame_EncryptionFile.NameCode(name, Settings);

        Assert.Equal(name.Length, code.Length);
        Assert.Equal((byte)('a' ^ Settings.Key[0]), code[0]);
        Assert.Equal((byte)('a' ^ Settings.Key[2]), code[Settings.Key.Length + 2]);
        Assert.Equal(name, KavrenFrame_EncryptionFile.TextDecrypt(KavrenFrame_EncryptionFile.TextEncrypt(name, Settings.Key), Settings.Key));
    }

    [Fact]
    public void FileNoLongerThanOneNameCodeCountsAsUnwrapped()
    {
        var code = KavrenFrame_EncryptionFile.NameCode("x.abdata", Settings);
        Assert.False(KavrenFrame_EncryptionFile.IsWrapped(code, "x.abdata", Settings));
        // One code followed by a single byte is enough, so a true result does not prove that all
        // thirteen copies are present.
        Assert.True(KavrenFrame_EncryptionFile.IsWrapped([.. code, 0], "x.abdata", Settings));
    }

    [Fact]
    public void UnwrapOfNeverWrappedBytesDropsThePrefixLength()
    {
        var bytes = Enumerable.Range(0, 200).Select(i => (byte)i).ToArray();
        var unwrapped = KavrenFrame_EncryptionFile.Unwrap(bytes, "abc.bundle", Settings);
        // Unwrap cuts by length without comparing the prefix: 200 bytes lose the first 130 and
        // keep 70. Callers that may hold plain bytes have to ask IsWrapped first.
        Assert.Equal(bytes[130..], unwrapped);
    }

    [Fact]
    public void UnwrapOfTooShortBytesFailsWithAClearError()
    {
        var code = KavrenFrame_EncryptionFile.NameCode("abc.bundle", Settings);
        // Exactly 130 bytes is a valid wrapping of empty content; the ten bytes below cannot hold
        // the prefix and throw.
        Assert.Empty(KavrenFrame_EncryptionFile.Unwrap([.. Enumerable.Repeat(code, 13).SelectMany(c => c)], "abc.bundle", Settings));
        var error = Assert.Throws<InvalidDataException>(() => KavrenFrame_EncryptionFile.Unwrap(new byte[10], "abc.bundle", Settings));
        Assert.Contains("abc.bundle", error.Message);
    }

    [Fact]
    public void OtherSettingsGiveAnotherPrefix()
    {
        var other = new WrappingSettings("k", 2);
        var wrapped = KavrenFrame_EncryptionFile.Wrap([9], "ab", other);
        // The one-character key repeats over both letters, and the count of 2 gives four prefix
        // bytes before the 9.
        Assert.Equal(new byte[] { 'a' ^ 'k', 'b' ^ 'k', 'a' ^ 'k', 'b' ^ 'k', 9 }, wrapped);
    }
}
