using System.Text;

namespace LuaFramework;

/// <summary>
/// Wraps a bundle file by putting a prefix derived from its own file name in front of its bytes;
/// the bytes themselves are unchanged, so unwrapping only skips the prefix.
/// </summary>
public static partial class KavrenFrame_EncryptionFile
{
    /// <summary>Settings of the running application; the same for the writer of its packages.</summary>
    public static WrappingSettings Settings { get; set; } = WrappingSettings.Default;

    public static string Key => Settings.Key;
    public static int KeyDuplicated => Settings.KeyDuplicated;

    /// <summary>XORs each code unit of <paramref name="content"/> with the repeating key; its own inverse.</summary>
    public static string TextEncrypt(string content, string secretKey)
    {
        var chars = new char[content.Length];
        for (var i = 0; i < content.Length; i++)
            chars[i] = (char)(content[i] ^ secretKey[i % secretKey.Length]);
        return new string(chars);
    }

    public static string TextDecrypt(string content, string secretKey) => TextEncrypt(content, secretKey);

    /// <summary>The name code of a file: UTF-8 of its last path component combined with the key.</summary>
    public static byte[] NameCode(string filepath, WrappingSettings settings) =>
        Encoding.UTF8.GetBytes(TextEncrypt(Path.GetFileName(filepath), settings.Key));

    public static int PrefixLength(string filepath, WrappingSettings settings) =>
        NameCode(filepath, settings).Length * settings.KeyDuplicated;

    /// <summary>True when the bytes are longer than one name code and begin with it.</summary>
    public static bool IsWrapped(ReadOnlySpan<byte> bytes, string filepath, WrappingSettings settings)
    {
        var code = NameCode(filepath, settings);
        return bytes.Length > code.Length && bytes[..code.Length].SequenceEqual(code);
    }

    public static byte[] Wrap(ReadOnlySpan<byte> bytes, string filepath, WrappingSettings settings)
    {
        var code = NameCode(filepath, settings);
        var result = new byte[code.Length * settings.KeyDuplicated + bytes.Length];
        for (var i = 0; i < settings.KeyDuplicated; i++)
            code.CopyTo(result, i * code.Length);
        bytes.CopyTo(result.AsSpan(code.Length * settings.KeyDuplicated));
        return result;
    }

    /// <summary>The bytes after the prefix; the prefix itself is not checked.</summary>
    public static byte[] Unwrap(ReadOnlySpan<byte> bytes, string filepath, WrappingSettings settings)
    {
        var prefix = PrefixLength(filepath, settings);
        if (bytes.Length < prefix)
            ThrowTooShort(filepath, bytes.Length, prefix);
        return bytes[prefix..].ToArray();
    }

    /// <summary>Wraps the file in place unless it is missing or already wrapped.</summary>
    public static void SaveEncryption(string filepath)
    {
        if (!File.Exists(filepath))
        {
            Util.Log("(EncryptionFile)文件不存在：" + filepath);
            return;
        }
        var bytes = File.ReadAllBytes(filepath);
        if (IsWrapped(bytes, filepath, Settings))
        {
            Util.Log("已经加过密：" + filepath);
            return;
        }
        FileWrite.WriteAllBytesWhole(filepath, Wrap(bytes, filepath, Settings));
    }

    /// <summary>The unwrapped bytes of the file, or null when it is missing.</summary>
    /// <exception cref="InvalidDataException">The file is shorter than its prefix.</exception>
    public static byte[]? LoadEncryption(string filepath)
    {
        if (!File.Exists(filepath))
        {
            Util.Log("(EncryptionFile)文件不存在：" + filepath);
            return null;
        }
        return Unwrap(File.ReadAllBytes(filepath), filepath, Settings);
    }

    static void ThrowTooShort(string filepath, int length, int prefix) =>
        throw new InvalidDataException($"{filepath}: {length} bytes cannot hold a wrapping prefix of {prefix} bytes");
}
