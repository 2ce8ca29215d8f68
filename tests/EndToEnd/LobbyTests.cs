using EndToEnd.Infrastructure;
using StbImageSharp;

namespace EndToEnd;

public sealed class LobbyTests(PackedDemo demo) : IClassFixture<PackedDemo>, IDisposable
{
    // Centres of the DUMA and ZKU buttons on a 1280 x 720 screen (the lobby's reference size).
    const string DumaButton = "340,420";
    const string ZkuButton = "940,420";
    readonly TempDir _root = new();

    public void Dispose() => _root.Dispose();

    [Fact]
    public void ClickingGameButtonsLoadsTheModuleOrReportsNoFiles()
    {
        var run = AppRun.Run(_root.Path, "--headless", "--frames", "80", "--package", demo.Package, "--root", _root.Path,
            "--click", DumaButton + "@45", "--click", ZkuButton + "@60");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("\t[Log]LoadGameModule DUMA ok\r\n", run.Log);
        Assert.Contains("\t[Log]DUMA Game.Enter\r\n", run.Log);
        Assert.Contains("\t[Error]!!游戏目录不存在：ZKU\r\n", run.Log);
        Assert.Contains("\t[Log]LoadGameModule ZKU nofile\r\n", run.Log);
    }

    [Fact]
    public void WindowShowsTheTitleAndTheButtonsAndTakesClicks()
    {
        var shot = _root.Sub("lobby.png");
        var run = AppRun.Run(_root.Path, "--frames", "60", "--screenshot", shot, "--package", demo.Package, "--root", _root.Path,
            "--click", DumaButton + "@40");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("\t[Log]LoadGameModule DUMA ok\r\n", run.Log);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The title is gold text on a dark strip: many gold pixels there, none below the strip.
        Assert.True(Count(image, 300, 80, 680, 100, IsGold) > 500, "title text");
        // Each button is a gold-to-orange plate with a violet rim.
        foreach (var x in new[] { 340, 640, 940 })
        {
            Assert.True(Count(image, x - 100, 385, 20, 20, IsPlate) > 300, $"button at {x}");
            Assert.True(IsRim(Pixel(image, x - 118, 420)), $"rim of button at {x}");
        }
        Assert.Equal(0, Count(image, 0, 250, 1280, 100, IsPlate));
    }

    [Fact]
    public void TheChatLineDrawsItsEmojiCodesAsPicturesBetweenChineseAndLatinText()
    {
        var shot = _root.Sub("chat.png");
        var run = AppRun.Run(_root.Path, "--frames", "40", "--screenshot", shot, "--package", demo.Package, "--root", _root.Path);

        Assert.True(run.ExitCode == 0, run.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The line "小明: 今天手气 [smile] 真好 [fire] good luck!" sits below the buttons: white text, a
        // yellow face and an orange flame, and no bracket of the codes.
        const int top = 495, height = 50;
        Assert.True(Count(image, 300, top, 680, height, IsWhite) > 400, "chat text");
        var face = Count(image, 300, top, 680, height, IsFaceYellow);
        var flame = Count(image, 300, top, 680, height, IsFlame);
        Assert.True(face > 60, $"face: {face} yellow pixels");
        Assert.True(flame > 30, $"flame: {flame} orange pixels");
        // The face lies between the Chinese words, the flame before the Latin ones: left of the line's end.
        Assert.True(Count(image, 300, top, 340, height, IsFaceYellow) > 60, "the face in the line's first half");
    }

    static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    static int Count(ImageResult image, int x0, int y0, int width, int height, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y0 + height; y++)
            for (var x = x0; x < x0 + width; x++)
                if (test(Pixel(image, x, y)))
                    n++;
        return n;
    }

    static bool IsGold((byte R, byte G, byte B) p) => p.R > 200 && p.G > 160 && p.B < 120;
    static bool IsPlate((byte R, byte G, byte B) p) => p.R > 220 && p.G > 140 && p.B > 80 && p.B < 140;
    static bool IsWhite((byte R, byte G, byte B) p) => p.R > 220 && p.G > 220 && p.B > 220;
    static bool IsFaceYellow((byte R, byte G, byte B) p) => p.R > 220 && p.G > 170 && p.B < 90;
    static bool IsFlame((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 60 and < 160 && p.B < 80;
    static bool IsRim((byte R, byte G, byte B) p) => p.R is > 60 and < 120 && p.G < 50 && p.B > 120;
}
