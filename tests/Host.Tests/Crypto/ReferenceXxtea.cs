namespace Host.Tests.Crypto;

/// <summary>The published XXTEA (Corrected Block TEA) routine, written as plainly as its description: an independent check.</summary>
public static class ReferenceXxtea
{
    const uint Delta = 0x9e3779b9;

    static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    /// <summary>n &gt; 0 enciphers the first n words of v, n &lt; 0 deciphers the first -n.</summary>
    public static void Btea(uint[] v, int n, uint[] k)
    {
        uint y, z, sum, e;
        int p, rounds;
        if (n > 1)
        {
            rounds = 6 + 52 / n;
            sum = 0;
            z = v[n - 1];
            do
            {
                sum += Delta;
                e = (sum >> 2) & 3;
                for (p = 0; p < n - 1; p++)
                {
                    y = v[p + 1];
                    z = v[p] += Mx(sum, y, z, p, e, k);
                }
                y = v[0];
                z = v[n - 1] += Mx(sum, y, z, p, e, k);
            } while (--rounds > 0);
        }
        else if (n < -1)
        {
            n = -n;
            rounds = 6 + 52 / n;
            sum = (uint)rounds * Delta;
            y = v[0];
            do
            {
                e = (sum >> 2) & 3;
                for (p = n - 1; p > 0; p--)
                {
                    z = v[p - 1];
                    y = v[p] -= Mx(sum, y, z, p, e, k);
                }
                z = v[n - 1];
                y = v[0] -= Mx(sum, y, z, p, e, k);
                sum -= Delta;
            } while (--rounds > 0);
        }
    }

    /// <summary>The framing of the host, by hand: words with the length appended, key padded to 16 bytes.</summary>
    public static byte[] EncryptBytes(byte[] data, byte[] key)
    {
        if (data.Length == 0) return data;
        var n = (data.Length + 3) / 4 + 1;
        var v = new uint[n];
        for (var i = 0; i < data.Length; i++)
            v[i / 4] |= (uint)data[i] << (8 * (i % 4));
        v[n - 1] = (uint)data.Length;
        var k = new uint[Math.Max(4, (key.Length + 3) / 4)];
        for (var i = 0; i < key.Length; i++)
            k[i / 4] |= (uint)key[i] << (8 * (i % 4));
        Btea(v, n, k);
        var result = new byte[n * 4];
        for (var i = 0; i < result.Length; i++)
            result[i] = (byte)(v[i / 4] >> (8 * (i % 4)));
        return result;
    }
}
