/*
 * Pins the text, number, encoding, time and random helpers of LuaFramework.Util. The first half
 * calls them from C# with tables of inputs and exact outputs; the last three tests go through Lua,
 * where conversions to and from doubles and byte strings affect the result. The rows record edge
 * behaviour, such as rounding and malformed input, that callers may depend on.
 */
using System.Globalization;
using System.Text;
using Host.Tests.Infrastructure;
using U = LuaFramework.Util;

namespace Host.Tests.Utilities;

public class FormatTests
{
    /// <summary>
    /// The rows fit a unit chosen by the length of the written number, sign included. 12345678 has
    /// 8 characters and stays grouped, while -12345678 has 9 and becomes -12.35M. Midpoints round
    /// away from zero, so 100.005 gives 100.01, and from 18 characters up the text is capped at
    /// 99999.99T, even for a negative value.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(12345678L, "12,345,678")]
    [InlineData(-1234567L, "-1,234,567")]
    [InlineData(123456789L, "123.46M")]
    [InlineData(-12345678L, "-12.35M")]
    [InlineData(999999999L, "1000.00M")]
    [InlineData(100005000L, "100.01M")]
    [InlineData(-100005000L, "-100.01M")]
    [InlineData(99999999999L, "100000.00M")]
    [InlineData(100000000000L, "100.00B")]
    [InlineData(1234567890123L, "1234.57B")]
    [InlineData(12345678901234567L, "12345.68T")]
    [InlineData(123456789012345678L, "99999.99T")]
    [InlineData(long.MinValue, "99999.99T")]
    public void MergeChipRows(long value, string text)
    {
        using var h = new HostHarness();
        var old = CultureInfo.CurrentCulture;
        // Separators depend on the current culture, so it is pinned for the call. The finally
        // block restores it even when the assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(text, U.MergeChip(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    /// <summary>
    /// Days are cut toward zero and the remaining hours are rounded up. 3601 s is just over one
    /// hour and shows 2, 86399 s shows 24 hours instead of a day, and -3601 s rounds up to -1. Text
    /// that isn't a whole number gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("90000", "1天1小时")]
    [InlineData("3601", "0天2小时")]
    [InlineData("86399", "0天24小时")]
    [InlineData("86400", "1天0小时")]
    [InlineData("0", "0天0小时")]
    [InlineData("-3601", "0天-1小时")]
    [InlineData("-90000", "-1天-1小时")]
    [InlineData("abc", "")]
    [InlineData("1.5", "")]
    [InlineData("", "")]
    public void GetTimeFormatRows(string time, string text)
    {
        using var h = new HostHarness();
        Assert.Equal(text, U.GetTimeFormat(time));
    }

    [Fact]
    public void UrlEncodeWritesEveryByteInTheNamedCharacterSet()
    {
        using var h = new HostHarness();
        // Plain ASCII letters are escaped too, unlike in ordinary URL encoding.
        Assert.Equal("%61%62", U.UrlEncode("ab", "utf-8"));
        // 中 is D6 D0 in GB2312, E4 B8 AD in UTF-8.
        Assert.Equal("%D6%D0%61", U.UrlEncode("中a", "GB2312"));
        Assert.Equal("%E4%B8%AD", U.UrlEncode("中", "UTF-8"));
        Assert.ThrowsAny<ArgumentException>(() => U.UrlEncode("a", "no-such-charset"));
    }

    [Fact]
    public void NonAsciiEscapesRoundTrip()
    {
        using var h = new HostHarness();
        // The emoji lies outside the 16-bit range and becomes two escapes, one per surrogate. The
        // quote and the backslash are ASCII and pass unchanged.
        var text = "a中\u00e9😀\"\\";
        var escaped = U.EncodeNonAsciiCharacters(text);
        Assert.Equal("a\\u4e2d\\u00e9\\ud83d\\ude00\"\\", escaped);
        Assert.Equal(text, U.DecodeEncodedNonAsciiCharacters(escaped));
        Assert.Equal("中中", U.DecodeEncodedNonAsciiCharacters("\\u4E2D\\u4e2d"));
        Assert.Equal("plain \\u12", U.DecodeEncodedNonAsciiCharacters("plain \\u12"));
        Assert.Throws<FormatException>(() => U.DecodeEncodedNonAsciiCharacters("\\uzzzz"));
    }

    [Fact]
    public void SectionItemsOfCrLfText()
    {
        using var h = new HostHarness();
        // Sections with the same name are joined, items are trimmed, blank lines are dropped and
        // the result uses plain line feeds. Section names respect case, and the last check shows
        // that text with bare line feeds yields nothing.
        var ini = "[First]\r\na=1\r\n[Middle]\r\n  b = 2 \r\n\r\nc=3\r\n[Last]\r\nd=4\r\n[Middle]\r\ne=5";
        Assert.Equal("b = 2\nc=3\ne=5\n", U.GetAllSectionsItems(ini, "Middle"));
        Assert.Equal("d=4\n", U.GetAllSectionsItems(ini, "Last"));
        Assert.Equal("", U.GetAllSectionsItems(ini, "middle"));
        Assert.Equal("", U.GetAllSectionsItems("[Middle]\nb=2\n", "Middle"));
    }

    [Fact]
    public void ConversionsFromScripts()
    {
        using var s = new ScriptedHost();
        // Int rounds halves to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. Float keeps two
        // decimals. 9007199254740993 is 2^53 + 1, which a double can't hold, so it reaches C# as
        // 9007199254740992.
        var r = s.Run("""
            local U = LuaFramework.Util
            return U.Int(nil), U.Int(2.5), U.Int(3.5), U.Int("-42"), U.Long("9007199254740993"),
                U.Float(1.005), U.Float("2.346"), U.String(nil), U.String(7), U.String("x"),
                U.IsNullOrEmpty(nil), U.IsNullOrEmpty(""), U.IsNullOrEmpty("a")
            """);
        // Floats cross as doubles: 2.35f is 2.3499999046325684.
        Assert.Equal([0d, 2d, 4d, -42d, 9007199254740992d, 1d, (double)2.35f, "", "7", "x", true, true, false], r);
        var bad = s.Try("return LuaFramework.Util.Int('12x')");
        Assert.Equal(false, bad[0]);
        // 3e10 is above the largest int, 2147483647, and must raise an error instead of wrapping
        // round.
        var range = s.Try("return LuaFramework.Util.Int(3e10)");
        Assert.Equal(false, range[0]);
    }

    [Fact]
    public void BytesAndEncodingsFromScripts()
    {
        using var s = new ScriptedHost();
        // The sample holds a zero byte and 255, which would be lost if the string were cut at the
        // zero or decoded as text. Its length of 4 and the two comparisons show it passes
        // unchanged.
        var r = s.Run("""
            local U = LuaFramework.Util
            local raw = "a\0b\255"
            local buf = U.ByteToScriptBuffer(raw)
            return #buf, buf == raw, U.ScriptBufferToByte(raw) == raw,
                U.FromUTF8Bytes(U.ToUTF8Bytes("牌")), #U.ToUTF8Bytes("牌"), U.StrEncode("中a"), U.Base64("牌局 ok")
            """);
        Assert.Equal(4d, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal("牌", r[3]);
        Assert.Equal(3d, r[4]);
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("牌局 ok")), r[6]);
        // The bytes are read inside Lua, because GB2312 output is not valid UTF-8 text. 214 and
        // 208 are D6 D0, followed by 97 for the letter a.
        var gb = s.Run("local b = LuaFramework.Util.StrEncode('中a') return b:byte(1), b:byte(2), b:byte(3), #b");
        Assert.Equal([214d, 208d, 97d, 3d], gb);
    }

    [Fact]
    public void TimeAndRandomFromScripts()
    {
        using var s = new ScriptedHost();
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The low marks start above the range and the high marks below it, so the first draw sets
        // them. With 2000 draws over four values, missing an end is practically impossible.
        var r = s.Run("""
            local U = LuaFramework.Util
            local lo, hi, flo, fhi = 100, -100, 100, -100
            for i = 1, 2000 do
                local v, f = U.Random(3, 7), U.RandomF(0.5, 0.75)
                lo, hi, flo, fhi = math.min(lo, v), math.max(hi, v), math.min(flo, f), math.max(fhi, f)
            end
            return U.GetTime(), U.GetTimeStamp(), U.GetTimeStamp(false), lo, hi, flo, fhi, U.Random(5, 5)
            """);
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange((double)r[0]!, before, after);
        // Seconds are compared with floored bounds, and the extra 1 leaves room for a fraction or
        // for rounding up.
        Assert.InRange((double)r[1]!, before / 1000, after / 1000 + 1);
        Assert.InRange((double)r[2]!, before, after + 1);
        // The range r[3..5] takes items 3 and 4, the lowest and highest draws. Random(3, 7)
        // reaches 6 but not 7, while equal bounds return that bound.
        Assert.Equal([3d, 6d], r[3..5]);
        Assert.InRange((double)r[5]!, 0.5, 0.75);
        Assert.InRange((double)r[6]!, 0.5, 0.75);
        Assert.Equal(5d, r[7]);
    }
}
