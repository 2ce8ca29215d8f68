using System.Security.Cryptography;
using System.Text;

namespace LuaFramework;

/// <summary>MD5 digests and RSA with keys in the XML key-value form. The keys come from the scripts; the host holds none.</summary>
public static partial class Util
{
    /// <summary>The MD5 digest of the UTF-8 bytes, as 32 lower-case hexadecimal digits.</summary>
    public static string Md5(string input) => Convert.ToHexStringLower(MD5.HashData(Utf8NoBom.GetBytes(input)));

    /// <summary>The MD5 digest of the GB2312 bytes, as 32 lower-case hexadecimal digits.</summary>
    public static string Md5_GB(string input) => Convert.ToHexStringLower(MD5.HashData(TextEncodings.Gb2312.GetBytes(input)));

    /// <summary>The MD5 digest of the file; any failure is raised as "md5file() fail, error:" and its message.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>The UTF-16LE text enciphered as one RSA block (PKCS #1 v1.5 padding), in Base64.</summary>
    public static string RSAEncrypt(string publickey, string content)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(publickey);
        return Convert.ToBase64String(rsa.Encrypt(Encoding.Unicode.GetBytes(content), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>The Base64 block deciphered with the private key (PKCS #1 v1.5 padding), read as UTF-16LE.</summary>
    public static string RSADecrypt(string privatekey, string content)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(privatekey);
        return Encoding.Unicode.GetString(rsa.Decrypt(Convert.FromBase64String(content), RSAEncryptionPadding.Pkcs1));
    }
}
