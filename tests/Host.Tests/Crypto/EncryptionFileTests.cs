/*
 * Checks the file-level wrapping calls on real files in the harness's temporary root: saving wraps
 * a file in place, and loading returns the unwrapped bytes, or null with a log line when the file
 * is missing.
 */
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Crypto;

public class EncryptionFileTests
{
    [Fact]
    public void SavingTwiceWrapsOnceAndLogsTheSecondTime()
    {
        using var h = new HostHarness();
        var file = h.Root.File("abc.bundle");
        File.WriteAllBytes(file, [1, 2, 3]);

        KavrenFrame_EncryptionFile.SaveEncryption(file);
        var once = File.ReadAllBytes(file);
        KavrenFrame_EncryptionFile.SaveEncryption(file);

        // The name "abc.bundle" has 10 bytes and its code is repeated 13 times, so 130 prefix
        // bytes precede the 3 data bytes.
        Assert.Equal(133, once.Length);
        Assert.Equal(once, File.ReadAllBytes(file));
        Assert.Contains(h.Messages, m => m.EndsWith("\t[Log]已经加过密：" + file));
        Assert.Equal(new byte[] { 1, 2, 3 }, KavrenFrame_EncryptionFile.LoadEncryption(file));
    }

    [Fact]
    public void MissingFileIsLoggedAndLoadsAsNothing()
    {
        using var h = new HostHarness();
        var file = h.Root.File("gone.abdata");
        Assert.Null(KavrenFrame_EncryptionFile.LoadEncryption(file));
        Assert.Contains(h.Messages, m => m.EndsWith("\t[Log](EncryptionFile)文件不存在：" + file));
    }
}
