/*
 * Checks the wrap and unwrap commands on a bundle file in a temporary directory, and how the
 * command line answers bad input. Wrapping puts a prefix before the file's bytes in place, and a
 * second wrap must recognise it and leave the file alone.
 */
using LuaFramework;

namespace Packer.Tests;

public class WrapCommandTests
{
    [Fact]
    public void WrapTwiceChangesNothingTheSecondTimeAndUnwrapRestores()
    {
        using var dir = new TempDir();
        var file = dir.Prepare("hall.abdata");
        byte[] original = [10, 20, 30];
        File.WriteAllBytes(file, original);
        var output = new StringWriter();

        Assert.Equal(0, Commands.Run(["wrap", file], output, TextWriter.Null));
        var once = File.ReadAllBytes(file);
        Assert.Equal(0, Commands.Run(["wrap", file], output, TextWriter.Null));

        Assert.Equal(once, File.ReadAllBytes(file));
        // The writer collects the output of both runs; this message can only come from the second,
        // since the first found plain bytes.
        Assert.Contains("already wrapped: " + file, output.ToString());
        Assert.True(KavrenFrame_EncryptionFile.IsWrapped(once, file, WrappingSettings.Default));
        // By hand, not from the settings: the host of an older build must still unwrap what the Packer writes.
        byte[] hallCode = [0x27, 0x19, 0x0E, 0x03, 0x59, 0x3E, 0x0E, 0x05, 0x0F, 0x00, 0x04];
        // The 11 bytes repeated 13 times make a 143-byte prefix, and the 3 original bytes follow
        // unchanged, 146 in all.
        byte[] expected = [.. Enumerable.Repeat(hallCode, 13).SelectMany(c => c), .. original];
        Assert.Equal(expected, once);

        var plain = dir.Prepare("plain/hall.abdata");
        Assert.Equal(0, Commands.Run(["unwrap", file, plain], output, TextWriter.Null));
        Assert.Equal(original, File.ReadAllBytes(plain));
    }

    [Theory]
    [InlineData("")]
    [InlineData("wrap")]
    [InlineData("frobnicate x")]
    public void UnknownOrIncompleteCommandPrintsUsageAndFails(string line)
    {
        // Dropping empty entries turns the empty line into no arguments at all instead of one
        // empty argument.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var error = new StringWriter();
        Assert.NotEqual(0, Commands.Run(args, TextWriter.Null, error));
        Assert.Contains("Usage:", error.ToString());
    }

    /// <summary>
    /// An exception escaping Commands.Run would fail the test, so the missing file has to come back
    /// as a status and a message naming it.
    /// </summary>
    [Fact]
    public void MissingFileIsAnErrorNotACrash()
    {
        var error = new StringWriter();
        Assert.NotEqual(0, Commands.Run(["wrap", "/nonexistent/x.abdata"], TextWriter.Null, error));
        Assert.Contains("x.abdata", error.ToString());
    }
}
