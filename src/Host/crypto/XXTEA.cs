using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaFramework;

/// <summary>
/// The XXTEA block cipher (Corrected Block TEA) over 32-bit words, with the host's byte framing:
/// bytes pack four to a little-endian word, enciphered data carries a final word with the plain
/// length, and only the first 16 key bytes count (a shorter key is padded with zeros).
/// </summary>
public static class XXTEA
{
    const uint Delta = 0x9E3779B9;

    /// <summary>Enciphers <paramref name="Data"/> with its length appended; an empty array comes back as it is.</summary>
    public static byte[] Encrypt(byte[] Data, byte[] Key)
    {
        if (Data.Length == 0)
            return Data;
        var words = ToUInt32Array(Data, true);
        Encipher(words, KeyWords(Key));
        return ToByteArray(words, false);
    }

    /// <summary>Deciphers what <see cref="Encrypt(byte[], byte[])"/> made; an empty array comes back as it is.</summary>
    /// <exception cref="InvalidDataException">The deciphered length word exceeds the data: another key, or damaged data.</exception>
    public static byte[] Decrypt(byte[] Data, byte[] Key) => Data.Length == 0 ? Data : Decrypt(Data.AsSpan(), Key);

    /// <summary>As <see cref="Decrypt(byte[], byte[])"/>, for bytes inside a larger buffer (a file's body after its header).</summary>
    public static byte[] Decrypt(ReadOnlySpan<byte> Data, byte[] Key)
    {
        if (Data.Length == 0)
            return [];
        var words = ToUInt32Array(Data, false);
        Decipher(words, KeyWords(Key));
        return ToByteArray(words, true);
    }

    /// <summary>Enciphers <paramref name="v"/> in place and returns it; fewer than two words stay as they are.</summary>
    public static uint[] Encrypt(uint[] v, uint[] k)
    {
        Encipher(v, FourWords(k));
        return v;
    }

    /// <summary>Deciphers <paramref name="v"/> in place and returns it; fewer than two words stay as they are.</summary>
    public static uint[] Decrypt(uint[] v, uint[] k)
    {
        Decipher(v, FourWords(k));
        return v;
    }

    /// <summary>Packs bytes four to a little-endian word, the last one zero-filled; with the length as one more word.</summary>
    public static uint[] ToUInt32Array(byte[] Data, bool IncludeLength) => ToUInt32Array(Data.AsSpan(), IncludeLength);

    static uint[] ToUInt32Array(ReadOnlySpan<byte> Data, bool IncludeLength)
    {
        var count = (Data.Length + 3) >> 2;
        var result = new uint[IncludeLength ? count + 1 : count];
        if (BitConverter.IsLittleEndian)
        {
            Data.CopyTo(MemoryMarshal.AsBytes(result.AsSpan()));
        }
        else
        {
            for (var i = 0; i < Data.Length; i++)
                result[i >> 2] |= (uint)Data[i] << ((i & 3) << 3);
        }
        if (IncludeLength)
            result[count] = (uint)Data.Length;
        return result;
    }

    /// <summary>Unpacks little-endian words; with <paramref name="IncludeLength"/> the last word is the byte count to keep.</summary>
    /// <exception cref="InvalidDataException">The length word exceeds the bytes of the other words.</exception>
    public static byte[] ToByteArray(uint[] Data, bool IncludeLength)
    {
        var available = (long)Data.Length << 2;
        var length = available;
        if (IncludeLength)
        {
            available -= 4;
            length = Data.Length == 0 ? -1 : Data[^1];
            if (length < 0 || length > available)
                throw new InvalidDataException($"the deciphered length {length} exceeds the {Math.Max(available, 0)} bytes of data (wrong key or damaged data)");
        }
        var result = new byte[length];
        var source = MemoryMarshal.AsBytes(Data.AsSpan());
        if (BitConverter.IsLittleEndian)
        {
            source[..(int)length].CopyTo(result);
        }
        else
        {
            for (var i = 0; i < result.Length; i++)
                result[i] = (byte)(Data[i >> 2] >> ((i & 3) << 3));
        }
        return result;
    }

    static uint[] KeyWords(byte[] key) => FourWords(ToUInt32Array(key, false));

    static uint[] FourWords(uint[] k)
    {
        if (k.Length >= 4)
            return k;
        var padded = new uint[4];
        k.CopyTo(padded, 0);
        return padded;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Mix(uint y, uint z, uint sum, uint key) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (key ^ z));

    static void Encipher(Span<uint> v, ReadOnlySpan<uint> key)
    {
        var n = v.Length;
        if (n < 2)
            return;
        uint k0 = key[0], k1 = key[1], k2 = key[2], k3 = key[3];
        ref var v0 = ref MemoryMarshal.GetReference(v);
        var last = n - 1;
        var rounds = 6 + 52 / n;
        uint sum = 0, z = Unsafe.Add(ref v0, last);
        do
        {
            sum += Delta;
            var e = (int)((sum >> 2) & 3);
            // Key words by (p & 3) ^ e, rotated once per round instead of indexed per word.
            uint ka = Pick(e, k0, k1, k2, k3), kb = Pick(e ^ 1, k0, k1, k2, k3), kc = Pick(e ^ 2, k0, k1, k2, k3), kd = Pick(e ^ 3, k0, k1, k2, k3);
            int p = 0;
            for (; p + 4 <= last; p += 4)
            {
                ref var w = ref Unsafe.Add(ref v0, p);
                var y = Unsafe.Add(ref w, 1);
                z = w += Mix(y, z, sum, ka);
                y = Unsafe.Add(ref w, 2);
                z = Unsafe.Add(ref w, 1) += Mix(y, z, sum, kb);
                y = Unsafe.Add(ref w, 3);
                z = Unsafe.Add(ref w, 2) += Mix(y, z, sum, kc);
                y = Unsafe.Add(ref w, 4);
                z = Unsafe.Add(ref w, 3) += Mix(y, z, sum, kd);
            }
            for (; p < last; p++)
            {
                var y = Unsafe.Add(ref v0, p + 1);
                z = Unsafe.Add(ref v0, p) += Mix(y, z, sum, Pick((p & 3) ^ e, k0, k1, k2, k3));
            }
            z = Unsafe.Add(ref v0, last) += Mix(v0, z, sum, Pick((last & 3) ^ e, k0, k1, k2, k3));
        } while (--rounds > 0);
    }

    static void Decipher(Span<uint> v, ReadOnlySpan<uint> key)
    {
        var n = v.Length;
        if (n < 2)
            return;
        uint k0 = key[0], k1 = key[1], k2 = key[2], k3 = key[3];
        ref var v0 = ref MemoryMarshal.GetReference(v);
        var last = n - 1;
        var rounds = 6 + 52 / n;
        uint sum = unchecked((uint)rounds * Delta), y = v0;
        do
        {
            var e = (int)((sum >> 2) & 3);
            int p = last;
            // Down to the next p that is 3 mod 4, so the unrolled steps see key words in a fixed order.
            for (; p > 0 && (p & 3) != 3; p--)
            {
                var z = Unsafe.Add(ref v0, p - 1);
                y = Unsafe.Add(ref v0, p) -= Mix(y, z, sum, Pick((p & 3) ^ e, k0, k1, k2, k3));
            }
            uint kd = Pick(3 ^ e, k0, k1, k2, k3), kc = Pick(2 ^ e, k0, k1, k2, k3), kb = Pick(1 ^ e, k0, k1, k2, k3), ka = Pick(e, k0, k1, k2, k3);
            for (; p >= 4; p -= 4)
            {
                ref var w = ref Unsafe.Add(ref v0, p - 3);
                var z = Unsafe.Add(ref w, 2);
                y = Unsafe.Add(ref w, 3) -= Mix(y, z, sum, kd);
                z = Unsafe.Add(ref w, 1);
                y = Unsafe.Add(ref w, 2) -= Mix(y, z, sum, kc);
                z = w;
                y = Unsafe.Add(ref w, 1) -= Mix(y, z, sum, kb);
                z = Unsafe.Add(ref w, -1);
                y = w -= Mix(y, z, sum, ka);
            }
            for (; p > 0; p--)
            {
                var z = Unsafe.Add(ref v0, p - 1);
                y = Unsafe.Add(ref v0, p) -= Mix(y, z, sum, Pick((p & 3) ^ e, k0, k1, k2, k3));
            }
            y = v0 -= Mix(y, Unsafe.Add(ref v0, last), sum, Pick(e, k0, k1, k2, k3));
            sum -= Delta;
        } while (--rounds > 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Pick(int i, uint k0, uint k1, uint k2, uint k3) => i switch { 0 => k0, 1 => k1, 2 => k2, _ => k3 };
}
