using EndToEnd.Infrastructure;
using StbImageSharp;

namespace EndToEnd;

/// <summary>
/// The demo hall against the demo server: log in, chat with an emoji, a round of DUMA, a lost
/// connection, the hot update; clicks wait for the hall's own log lines, so a slow machine only
/// makes the run longer.
/// </summary>
public sealed class HallTests(PackedDemo demo) : IClassFixture<PackedDemo>, IDisposable
{
    // With this seed the first round dealt (bet 50, then stand) is a win paying 100.
    const int Seed = 7;
    // Screen points (1280 x 720) of the controls the runs click.
    static readonly string[] LogIn = ["--click", "640,440@log:net: open"];
    static readonly string[] Chat = ["--click", "694,208@log:lobby: shown for", "--click", "1195,637@log:chat: picked"];
    static readonly string[] Round = ["--click", "200,240@log:chat: sent", "--click", "260,655@log:duma: table shown", "--click", "640,655@log:duma: your turn"];
    static readonly string[] Back = ["--click", "1110,655@log:duma: settled+10"];
    readonly TempDir _root = new();

    public void Dispose() => _root.Dispose();

    AppResult Run(DemoServerProcess server, params string[][] args) =>
        AppRun.Run(_root.Path, server.Environment, ["--package", demo.Package, "--root", _root.Path, .. args.SelectMany(a => a)]);

    [Fact]
    public void APlayerLogsInChatsPlaysARoundAndComesBackWithTheNewBalance()
    {
        using var server = new DemoServerProcess(Seed);
        var run = Run(server, ["--headless"], LogIn, Chat, Round, Back, ["--frames", "log:lobby: back with+3"]);

        Assert.True(run.ExitCode == 0, run.Output);
        var name = System.Text.RegularExpressions.Regex.Match(run.Log, @"\[Log\]login: (\S+) balance 1000\r\n").Groups[1].Value;
        Assert.NotEqual("", name);
        Assert.Contains($"[Log]lobby: shown for {name}\r\n", run.Log);
        Assert.Contains($"[Log]chat: {name}: [smile]\r\n", run.Log);
        Assert.Contains("[Log]duma: settled WIN payout 100 balance 1050\r\n", run.Log);
        Assert.Contains("[Log]lobby: back with 1050\r\n", run.Log);
        // The name and the token were kept for the next start.
        Assert.True(File.Exists(Path.Combine(_root.Path, "User", "hall", "token.dat")));
        // The jackpot moved while the player was in the lobby and at the table.
        var jackpots = run.Log.Split("\r\n").Where(l => l.Contains("[Log]lobby: jackpot ")).Distinct().Count();
        Assert.True(jackpots >= 2, run.Log);
    }

    [Fact]
    public void AfterF5TheScriptsStartAgainFromMainAndThePlayerLogsInAgainWithNothingLeftOfTheOldScripts()
    {
        using var server = new DemoServerProcess(Seed);
        string[] restart = ["--click", "key:F5@log:lobby: jackpot+5", "--click", "640,440@log:net: open"];
        var run = Run(server, ["--headless"], LogIn, restart, ["--frames", "log:lobby: jackpot+5"]);

        Assert.True(run.ExitCode == 0, run.Output);
        var restarted = run.Log.IndexOf("[Log]scripts restart from Main\r\n", StringComparison.Ordinal);
        Assert.True(restarted > 0, run.Log);
        var after = run.Log[restarted..];
        // The hall's Main.Start ran again, its client started again under its tag, and the player is back in the lobby.
        Assert.Contains("[Log]Main.Start\r\n", after);
        Assert.Contains("[Log]net: open\r\n", after);
        Assert.Contains("[Log]lobby: shown for ", after);
        Assert.Contains("[Log]lobby: jackpot ", after);
        Assert.DoesNotContain("already started", run.Log);
        Assert.DoesNotContain("disposed", run.Log, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void TheBannerShowsWhileTheServerHasDroppedTheConnectionAndThePlayerIsBackAfterTheReconnect()
    {
        using var server = new DemoServerProcess(Seed);
        using var app = RunningApp.Start(server.Environment, ["--headless", "--package", demo.Package, "--root", _root.Path, .. LogIn]);
        app.WaitFor("[Log]lobby: shown for ");

        var from = app.Output.Length;
        server.DropAll();
        app.WaitFor("[Log]lobby: connection lost", from);
        app.WaitFor("[Log]lobby: connection back", from);
        app.WaitFor("[Log]login: resumed ", from);
    }

    [Fact]
    public void TheFirstDemoReleaseShowsItsTitleWithoutARestartAndTheSecondItsScriptsThroughOne()
    {
        var release2 = demo.Release(2);
        using (var server = new DemoServerProcess(Seed, release2))
        {
            var run = Run(server, ["--headless"], LogIn, ["--frames", "log:update: reloaded+3"]);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("[Log]update: version 2 over 0, ", run.Log);
            Assert.Contains("[Log]update: reloaded lobby; title 新星大厅 2.0 Nova Lobby 2.0\r\n", run.Log);
            Assert.DoesNotContain("[Error]", run.Log);
            Assert.Equal(File.ReadAllBytes(Path.Combine(release2, "lobby.abdata")), File.ReadAllBytes(Path.Combine(_root.Path, "Data", "lobby.abdata")));
        }
        var release3 = demo.Release(3);
        using (var server = new DemoServerProcess(Seed, release3))
        {
            string[] logInAgain = ["--click", "640,440@log:scripts restart from Main+10"];
            var run = Run(server, ["--headless"], LogIn, logInAgain, ["--frames", "log:update: the hall is up to date+3"]);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("[Log]update: new scripts; restarting from Main", run.Log);
            Assert.Contains("[Log]lobby: news 新玩法上线 New this week: DUMA doubles\r\n", run.Log);
            Assert.Contains("[Log]update: the hall is up to date (version 3)", run.Log);
            Assert.DoesNotContain("[Error]", run.Log);
            Assert.Equal(File.ReadAllBytes(Path.Combine(release3, "halllua.abdata")), File.ReadAllBytes(Path.Combine(_root.Path, "Data", "halllua.abdata")));
        }
    }

    [Fact]
    public void AVolumeSetInTheSettingsIsKeptInThePreferencesForTheNextStart()
    {
        using var server = new DemoServerProcess(Seed);
        // Three quarters along the music slider (x 600 to 900 on the screen).
        string[] settings = ["--click", "200,610@log:lobby: shown for", "--click", "825,300@log:settings: shown"];
        // The slider moves on the press, in the click's own frame: the run ends at the next jackpot push.
        var first = Run(server, ["--headless"], LogIn, settings, ["--frames", "log:lobby: jackpot+1"]);

        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("[Log]settings: shown, music 0.50 effects 0.80\r\n", first.Log);
        var music = System.Text.RegularExpressions.Regex.Match(first.Log, @"\[Log\]settings: music (\d\.\d\d)\r\n").Groups[1].Value;
        Assert.InRange(double.Parse(music, System.Globalization.CultureInfo.InvariantCulture), 0.7, 0.8);
        var preferences = Directory.GetFiles(_root.Path, "preferences.json", SearchOption.AllDirectories).Single();
        Assert.Contains(music, File.ReadAllText(preferences));

        var second = Run(server, ["--headless"], LogIn, settings[..2], ["--frames", "log:settings: shown+1"]);
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains($"[Log]settings: shown, music {music} effects 0.80\r\n", second.Log);
    }

    [Fact]
    public void TheInviteShowsAQrCodeOfThePlayersLinkAndSharesIt()
    {
        using var server = new DemoServerProcess(Seed);
        var shot = _root.File("invite.png");
        var run = Run(server, LogIn, ["--click", "420,610@log:lobby: shown for", "--click", "520,565@log:invite: shown"], ["--frames", "log:ShareText+3", "--screenshot", shot]);

        Assert.True(run.ExitCode == 0, run.Output);
        var name = System.Text.RegularExpressions.Regex.Match(run.Log, @"\[Log\]lobby: shown for (\S+)\r\n").Groups[1].Value;
        // The code on the screen, 300 x 300 points at the dialog's centre, reads back as the player's link.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var crop = new byte[320 * 320 * 3];
        for (var y = 0; y < 320; y++)
            Array.Copy(image.Data, ((180 + y) * image.Width + 480) * 3, crop, y * 320 * 3, 320 * 3);
        var read = new ZXing.QrCode.QRCodeReader().decode(
            new ZXing.BinaryBitmap(new ZXing.Common.HybridBinarizer(new ZXing.RGBLuminanceSource(crop, 320, 320, ZXing.RGBLuminanceSource.BitmapFormat.RGB24))),
            new Dictionary<ZXing.DecodeHintType, object> { [ZXing.DecodeHintType.TRY_HARDER] = true });
        Assert.NotNull(read);
        Assert.Equal(name, Uri.UnescapeDataString(read.Text.Replace("https://hall.example/invite?from=", "")));
        // The share button handed the text to the desktop stand-in, which logs it.
        Assert.Contains($"[Log]ShareText \"新星大厅 Nova Lobby\": 来新星大厅一起玩！ Join me in the Nova Lobby: {read.Text} (", run.Log);
    }

    [Fact]
    public void TheBackKeyOpensAndClosesTheExitDialogAndLeaveEndsTheApp()
    {
        using var server = new DemoServerProcess(Seed);
        string[] keys = ["--click", "key:Escape@log:lobby: shown for", "--click", "key:Escape@log:exit dialog open",
            "--click", "key:Escape@log:exit dialog closed", "--click", "770,430@log:exit dialog open"];
        // The end given here is only a bound: Leave quits first.
        var run = Run(server, ["--headless"], LogIn, keys, ["--frames", "log:lobby: leaving+600"]);

        Assert.True(run.ExitCode == 0, run.Output);
        var lines = run.Log.Split("\r\n").Where(l => l.Contains("[Log]lobby: exit dialog") || l.Contains("[Log]lobby: leaving")).Select(l => l[(l.IndexOf("[Log]") + 5)..]);
        Assert.Equal(["lobby: exit dialog open", "lobby: exit dialog closed", "lobby: exit dialog open", "lobby: leaving"], lines);
    }

    [Fact]
    public void CardsAreDealtToThePlayerAndTheDealerInTurnAndADoubleShowsTheDoubledBet()
    {
        using var server = new DemoServerProcess(Seed);
        string[] doubleDown = ["--click", "200,240@log:lobby: shown for", "--click", "260,655@log:duma: table shown", "--click", "830,655@log:duma: your turn"];
        var run = Run(server, ["--headless"], LogIn, doubleDown, ["--frames", "log:duma: settled+4"]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[Log]duma: dealt 4 (player, dealer, player, dealer), player ", run.Log);
        Assert.Contains("[Log]duma: DOUBLE answered", run.Log);
        Assert.Matches(@"\[Log\]duma: dealt 1 \(player\), player \d+, bet 100\r\n", run.Log);
    }

    [Fact]
    public void ABlackjackBurstsIntoParticlesOverTheTable()
    {
        // With this seed the first round dealt is a natural: it settles at once, paying 3 to 2.
        using var server = new DemoServerProcess(76);
        var shot = _root.File("blackjack.png");
        var run = Run(server, LogIn, ["--click", "200,240@log:lobby: shown for", "--click", "260,655@log:duma: table shown"], ["--frames", "log:duma: settled+4", "--screenshot", shot]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[Log]duma: settled BLACKJACK payout 125 balance 1075\r\n", run.Log);
        Assert.DoesNotContain("[Error]", run.Log);
        // The gold sparks around the burst's centre, above the table.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.True(Count(image, 440, 170, 400, 300, IsSpark) > 200, "sparks");
    }

    public static TheoryData<string> Screens => ["login", "lobby", "duma"];

    [Theory]
    [MemberData(nameof(Screens))]
    public void EachScreenDrawsInAWindow(string screen)
    {
        using var server = new DemoServerProcess(Seed);
        var shot = _root.File(screen + ".png");
        string[][] steps = screen switch
        {
            "login" => [["--frames", "log:net: open+5"]],
            "lobby" => [LogIn, Chat, ["--frames", "log:chat: sent+8"]],
            _ => [LogIn, Chat, Round, ["--frames", "log:duma: settled+8"]],
        };
        var run = Run(server, [.. steps, ["--screenshot", shot]]);

        Assert.True(run.ExitCode == 0, run.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        switch (screen)
        {
            case "login":
                // The gold title over the night-blue backdrop, the gold button below the name.
                Assert.True(Count(image, 300, 130, 680, 60, IsGold) > 500, "title");
                Assert.True(Count(image, 540, 410, 200, 60, IsPlate) > 3000, "log-in button");
                break;
            case "lobby":
                // The player's line with a yellow face in the chat panel, the game tiles on the left:
                // DUMA's gold rim and the white cards of its icon.
                Assert.True(Count(image, 70, 185, 260, 110, IsGold) > 800, "DUMA tile");
                Assert.True(Count(image, 95, 205, 70, 70, IsWhite) > 400, "DUMA icon");
                // The online count stands in the band between the jackpot and the emoji picker (from y 187).
                Assert.True(Count(image, 1100, 146, 154, 38, IsWhite) > 80, "online count");
                break;
            default:
                // Green felt, white card faces with a red or black rank on them.
                Assert.True(Count(image, 80, 300, 200, 100, IsFelt) > 15000, "felt");
                Assert.True(Count(image, 460, 450, 330, 140, IsCardFace) > 10000, "the player's cards");
                break;
        }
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
    static bool IsFaceYellow((byte R, byte G, byte B) p) => p.R > 220 && p.G > 170 && p.B < 90;
    static bool IsWhite((byte R, byte G, byte B) p) => p.R > 220 && p.G > 220 && p.B > 220;
    static bool IsSpark((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.G < 235 && p.B < 120;
    static bool IsFelt((byte R, byte G, byte B) p) => p.G > 70 && p.G > p.R + 40 && p.G > p.B + 20;
    static bool IsCardFace((byte R, byte G, byte B) p) => p.R > 240 && p.G > 240 && p.B > 230;
}
