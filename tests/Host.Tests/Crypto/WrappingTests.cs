/*
 * Pins down the wrapping format in memory, without files or an engine. A wrapped file is its name
 * code, repeated as often as the settings say, followed by the untouched data; the code is the
 * file name XORed with a repeating key. Wrap, IsWrapped and Unwrap therefore all need the same
 * file name and settings to agree.
 */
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

        Assert.Equal(bytes.Length + 130, wrapped.Length);
        Assert.True(KavrenFrame_EncryptionFile.IsWrapped(wrapped, "abc.bundle", Settings));
        // Only the last part of the path enters the code, so a file may move to another directory
        // but may not be renamed.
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
        Assert.Equal(abcBundleCode, KavrenFrame_EncryptionFile.NameCode("abc.bundle", Settings));
        Assert.Equal(new byte[] { 0x50, 0x4B, 0x03, 0x04 }, KavrenFrame_EncryptionFile.Unwrap(shipped, "Data/abc.bundle", Settings));
    }

    [Fact]
    public void NameCodeIsTheNameXoredWithTheRepeatingKey()
    {
        // Three characters longer than the key, so the last index, key length + 2, wraps round to
        // key index 2.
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
        // One name code and a single further byte are enough to count as wrapped; the check does
        // not ask for all thirteen copies.
        Assert.True(KavrenFrame_EncryptionFile.IsWrapped([.. code, 0], "x.abdata", Settings));
    }

    [Fact]
    public void UnwrapOfNeverWrappedBytesDropsThePrefixLength()
    {
        var bytes = Enumerable.Range(0, 200).Select(i => (byte)i).ToArray();
        var unwrapped = KavrenFrame_EncryptionFile.Unwrap(bytes, "abc.bundle", Settings);
        // Unwrap cuts by length and does not compare the prefix: 13 times 10 bytes go and 70 of
        // the 200 remain. A caller that is unsure has to ask IsWrapped first.
        Assert.Equal(bytes[130..], unwrapped);
    }

    [Fact]
    public void UnwrapOfTooShortBytesFailsWithAClearError()
    {
        // Ten bytes cannot hold the 130-byte prefix this name calls for.
        var error = Assert.Throws<InvalidDataException>(() => KavrenFrame_EncryptionFile.Unwrap(new byte[10], "abc.bundle", Settings));
        Assert.Contains("abc.bundle", error.Message);
    }

    [Fact]
    public void OtherSettingsGiveAnotherPrefix()
    {
        var other = new WrappingSettings("k", 2);
        var wrapped = KavrenFrame_EncryptionFile.Wrap([9], "ab", other);
        // The one-character key applies to both name bytes, and the two copies put the data byte
        // at index 4.
        Assert.Equal(new byte[] { 'a' ^ 'k', 'b' ^ 'k', 'a' ^ 'k', 'b' ^ 'k', 9 }, wrapped);
    }
}
