/*
 * Pins down how the text of a bundle list becomes an ordered map from file name to value. Each
 * test passes text to BundleList.Parse and compares keys and values; malformed lines drop out
 * silently, while names that could lead out of the directory are handed to a callback.
 */
using LuaFramework;

namespace Host.Tests.Resources;

public class BundleListTests
{
    /// <summary>
    /// A value with exactly two comma-separated parts is cut to the first, so \"12,ff\" gives
    /// \"12\", but \"1,2,3\" stays whole. Values are trimmed and names are not.
    /// </summary>
    [Theory]
    [InlineData("a.abdata=12,ff", "a.abdata", "12")]
    [InlineData("a.abdata=1,2,3", "a.abdata", "1,2,3")]
    [InlineData("a.abdata= 7 , x ", "a.abdata", "7")]
    [InlineData(" a.abdata=7", " a.abdata", "7")]
    [InlineData("a.abdata=7\r", "a.abdata", "7")]
    [InlineData("a.abdata=", "a.abdata", "")]
    public void LineGivesNameAndValue(string line, string name, string value)
    {
        var map = BundleList.Parse(line + "\n");
        Assert.Equal([name], map.Keys);
        Assert.Equal(value, map[name]);
    }

    /// <summary>
    /// \"a.abdata==1\" splits into three parts around its two equals signs and is dropped, whereas
    /// \"a.abdata=\" above has two parts and keeps an empty value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no equals sign")]
    [InlineData("a=b=c")]
    [InlineData("a.abdata==1")]
    public void LineWithoutExactlyTwoPartsIsIgnored(string line) =>
        Assert.Empty(BundleList.Parse(line));

    [Fact]
    public void RepeatedNameKeepsFirstPositionAndLastValue()
    {
        var map = BundleList.Parse("b=1\na=2\nb=3\n");
        Assert.Equal(["b", "a"], map.Keys);
        Assert.Equal("3", map["b"]);
    }

    [Fact]
    public void CarriageReturnLineEndsGiveTheSameNames()
    {
        var lf = BundleList.Parse("x.abdata=1\ny.abdata=2\n");
        var crlf = BundleList.Parse("x.abdata=1\r\ny.abdata=2\r\n");
        Assert.Equal(lf, crlf);
    }

    [Theory]
    [InlineData("../evil.abdata")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData(".. ")]
    [InlineData("...")]
    [InlineData("sub/x.abdata")]
    [InlineData("sub\\x.abdata")]
    [InlineData("/etc/x.abdata")]
    public void NameThatLeavesItsDirectoryIsRefusedAndReported(string name)
    {
        // Collects the refused names exactly as written, including the trailing space of \".. \".
        var refused = new List<string>();
        var map = BundleList.Parse($"ok.abdata=1\n{name}=2\n", refused.Add);
        Assert.Equal(["ok.abdata"], map.Keys);
        Assert.Equal([name], refused);
    }
}
