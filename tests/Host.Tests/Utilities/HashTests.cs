/*
 * Checks the MD5 and RSA helpers of LuaFramework.Util against the runtime's own cryptography. The
 * digest test calls the helpers directly while a HostHarness is alive; the others send Lua chunks
 * through a ScriptedHost, where Run returns the chunk's values and Try puts a success flag in
 * front of them. Each test builds and disposes its own host and keys, so none depends on another.
 */
using System.Security.Cryptography;
using System.Text;
using Host.Tests.Infrastructure;
using U = LuaFramework.Util;

namespace Host.Tests.Utilities;

public class HashTests
{
    [Fact]
    public void Md5DigestsMatchTheRuntimes()
    {
        using var h = new HostHarness();
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", U.Md5(""));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("牌局 42"))), U.Md5("牌局 42"));
        // The expected input for "中a" is three bytes, where UTF-8 would give four, so a helper
        // that hashed UTF-8 here would fail.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData([0xD6, 0xD0, 0x61])), U.Md5_GB("中a"));

        var file = h.Root.File("digest.bin");
        // The 0 and 255 bytes would not survive a detour through text, so a match shows that the
        // raw file bytes are hashed.
        File.WriteAllBytes(file, [1, 2, 3, 0, 255]);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))), U.md5file(file));
    }

    [Fact]
    public void Md5fileFailsToTheScriptWithItsOwnWords()
    {
        using var s = new ScriptedHost();
        var missing = s.Harness.Root.File("no-such-file");
        var r = s.Try($"return LuaFramework.Util.md5file('{missing}')");
        Assert.Equal(false, r[0]);
        Assert.StartsWith("md5file() fail, error:", (string)r[1]!);
        // The text after the fixed prefix must still name the file, so the script learns which
        // path failed.
        Assert.Contains("no-such-file", (string)r[1]!);
    }

    [Fact]
    public void RsaRoundTripsThroughScriptsWithXmlKeys()
    {
        using var s = new ScriptedHost();
        using var rsa = RSA.Create(1024);
        // Passing false exports only the modulus and public exponent; true adds the private parts
        // that RSADecrypt needs.
        s.Lua.SetGlobal("publicKey", rsa.ToXmlString(false));
        s.Lua.SetGlobal("privateKey", rsa.ToXmlString(true));

        var r = s.Run("""
            local U = LuaFramework.Util
            local cipher = U.RSAEncrypt(publicKey, "登录 token=42")
            return cipher, U.RSADecrypt(privateKey, cipher)
            """);

        Assert.Equal("登录 token=42", r[1]);
        // Independent check: the runtime deciphers the block as UTF-16LE under PKCS #1 v1.5.
        Assert.Equal("登录 token=42", Encoding.Unicode.GetString(rsa.Decrypt(Convert.FromBase64String((string)r[0]!), RSAEncryptionPadding.Pkcs1)));
    }

    [Fact]
    public void RsaRefusesWhatOneBlockCannotHoldAndBadKeys()
    {
        using var s = new ScriptedHost();
        using var rsa = RSA.Create(1024);
        s.Lua.SetGlobal("publicKey", rsa.ToXmlString(false));

        // 1024 bits hold 117 bytes under PKCS #1 v1.5: 58 UTF-16 units fit, 59 do not.
        Assert.Equal(true, s.Try("return LuaFramework.Util.RSAEncrypt(publicKey, string.rep('a', 58))")[0]);
        // 59 units take 118 bytes, one over the limit of 117. The second chunk fails on its key;
        // the third has both a public key and text that is not Base64, and either is enough to
        // fail.
        foreach (var chunk in new[]
        {
            "return LuaFramework.Util.RSAEncrypt(publicKey, string.rep('a', 59))",
            "return LuaFramework.Util.RSAEncrypt('<RSAKeyValue>broken', 'a')",
            "return LuaFramework.Util.RSADecrypt(publicKey, 'not base64!')",
        })
            Assert.Equal(false, s.Try(chunk)[0]);
    }
}
