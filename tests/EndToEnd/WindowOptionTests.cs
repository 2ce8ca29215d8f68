/*
 * Starts the App with different window options and reads the size of the window from the header of
 * a screenshot.
 */
using EndToEnd.Infrastructure;
using StbImageSharp;

namespace EndToEnd;

public sealed class WindowOptionTests(PackedDemo demo) : IClassFixture<PackedDemo>, IDisposable
{
    readonly TempDir _root = new();

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// In the last row a 1080 x 2340 screen is fitted into 900 x 900: the height takes all 900, and
    /// the width becomes 900 * 1080 / 2340 = 415.
    /// </summary>
    [Theory]
    [InlineData("--size 800x450 --windowed", 800, 450)]
    [InlineData("--screen iphone-13", 1280, 591)]
    [InlineData("--screen 1080x2340 --size 900x900", 415, 900)]
    public void TheWindowTakesTheAskedSizeOrTheScreensAspectRatio(string options, int width, int height)
    {
        var shot = _root.File("shot.png");
        var run = AppRun.Run(_root.Path, [.. options.Split(' '), "--frames", "+5", "--screenshot", shot, "--package", demo.Package, "--root", _root.Path]);

        Assert.True(run.ExitCode == 0, run.Output);
        var info = ImageInfo.FromStream(new MemoryStream(File.ReadAllBytes(shot)))!.Value;
        Assert.Equal((width, height), (info.Width, info.Height));
    }
}
