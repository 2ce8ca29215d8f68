using ZstdSharp;
using ZstdSharp.Unsafe;

namespace LuaFramework;

/// <summary>
/// Patches between two versions of a file: zstd with the earlier version as its dictionary, so
/// the patch holds only what the later version does not share with it. Bundles suit this because
/// their entries are sorted, stamped alike and compressed one by one: an unchanged asset keeps its
/// bytes, only shifted.
/// </summary>
public static class BundlePatch
{
    const int Level = 19;

    public static byte[] Create(byte[] from, byte[] to)
    {
        using var compressor = new Compressor(Level);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_windowLog, WindowLog(from.Length, to.Length));
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1);
        compressor.LoadDictionary(from);
        return compressor.Wrap(to).ToArray();
    }

    /// <summary>The later version from the earlier one and the patch.</summary>
    /// <exception cref="InvalidDataException">The patch does not decode against <paramref name="from"/>, or gives more than <paramref name="maxSize"/> bytes.</exception>
    public static byte[] Apply(byte[] from, byte[] patch, long maxSize)
    {
        try
        {
            using var decompressor = new Decompressor();
            decompressor.SetParameter(ZSTD_dParameter.ZSTD_d_windowLogMax, 31);
            decompressor.LoadDictionary(from);
            var size = Decompressor.GetDecompressedSize(patch);
            if (size > (ulong)maxSize)
                throw new InvalidDataException($"the patch declares {size} bytes, more than the {maxSize} of its file");
            return decompressor.Unwrap(patch, (int)maxSize).ToArray();
        }
        catch (ZstdException e)
        {
            throw new InvalidDataException("the patch does not apply: " + e.Message);
        }
    }

    // The window must reach back over the dictionary into the new bytes.
    static int WindowLog(long from, long to)
    {
        var log = 10;
        while (log < 30 && (1L << log) < from + to)
            log++;
        return log;
    }
}
