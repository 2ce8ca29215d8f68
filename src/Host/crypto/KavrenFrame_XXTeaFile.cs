using System.Buffers.Binary;
using System.Text;

namespace LuaFramework;

/// <summary>
/// Text files kept enciphered: a 16-byte header (the tag "EncryptXX", 0x00, 0xCC, 0xCC, the
/// ciphertext length as a little-endian int) and the XXTEA ciphertext of the UTF-8 text.
/// </summary>
public static class KavrenFrame_XXTeaFile
{
    /// <summary>Settings of the running application; readers and writers of the files share them.</summary>
    public static XXTeaFileSettings Settings { get; set; } = XXTeaFileSettings.Default;

    public const int s_nFileHeadLen = 16;
    public const string s_strFileType = "EncryptXX";
    public static string s_strKey => Settings.Key;

    static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Copies <paramref name="length"/> bytes; a failure is logged as "ByteCopy:" and its full text, never thrown.</summary>
    public static void ByteCopy(byte[] Sdata, int Sindex, ref byte[] Tdata, int Tindex, int length)
    {
        try
        {
            Array.Copy(Sdata, Sindex, Tdata, Tindex, length);
        }
        catch (Exception e)
        {
            Util.LogError("ByteCopy:" + e);
        }
    }

    /// <summary>
    /// The deciphered text of the file; the empty text when it is missing, and when it cannot be read
    /// or deciphered, which is logged as "read PATH error:MESSAGE". The header is not examined.
    /// </summary>
    public static string LoadFileByXXTea(string strName)
    {
        if (!File.Exists(strName))
            return "";
        try
        {
            var bytes = File.ReadAllBytes(strName);
            if (bytes.Length < s_nFileHeadLen)
                throw new InvalidDataException($"the file has {bytes.Length} bytes, fewer than its {s_nFileHeadLen}-byte header");
            var plain = XXTEA.Decrypt(bytes.AsSpan(s_nFileHeadLen), Utf8NoBom.GetBytes(s_strKey));
            return Utf8NoBom.GetString(plain);
        }
        catch (Exception e)
        {
            Util.LogError("read " + strName + " error:" + e.Message);
            return "";
        }
    }

    /// <summary>
    /// Writes <paramref name="pData"/> enciphered to the file, creating its directory. The new file is
    /// written beside the old one and renamed over it, so a failure leaves the old file as it was; a
    /// failure of the write is logged as "read PATH error:MESSAGE", one of creating the directory or the
    /// file reaches the caller.
    /// </summary>
    public static void SaveFileByXXTea(string strName, string pData)
    {
        ArgumentNullException.ThrowIfNull(pData);
        var directory = Path.GetDirectoryName(strName);
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        var cipher = XXTEA.Encrypt(Utf8NoBom.GetBytes(pData), Utf8NoBom.GetBytes(s_strKey));
        var file = new byte[s_nFileHeadLen + cipher.Length];
        Encoding.ASCII.GetBytes(s_strFileType, file);
        file[10] = 0xCC;
        file[11] = 0xCC;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), cipher.Length);
        cipher.CopyTo(file, s_nFileHeadLen);

        var temp = strName + ".tmp";
        var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
        try
        {
            using (stream)
            {
                stream.Write(file);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, strName, overwrite: true);
        }
        catch (Exception e)
        {
            Util.LogError("read " + strName + " error:" + e.Message);
            TryDelete(temp);
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
