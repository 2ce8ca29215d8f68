/*
 * Checks the developer overlays, ErrorScreen and StatsOverlay. The first two tests build an
 * EngineRuntime in this process and read the overlays' text directly. The last one runs the whole
 * app in a window with a Main that fails, and judges the screenshot by its pixels.
 */
using App.Studio;
using EndToEnd.Infrastructure;
using Engine;
using Scripting;
using StbImageSharp;

namespace EndToEnd;

public sealed class ErrorScreenTests : IDisposable
{
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void AnUncaughtLuaErrorShowsItsMessageAndTracebackUntilAReloadSucceeds()
    {
        using var engine = new EngineRuntime(new EngineOptions { UserDataRoot = _dir.Path, EchoLogToConsole = false });
        var screen = new ErrorScreen(engine);

        // Only a LuaException fills the screen; other exceptions reach the log and leave Failure
        // null.
        engine.Log.Exception(new InvalidOperationException("not a script's"));
        Assert.Null(screen.Failure);

        engine.Log.Exception(new LuaException("[string \"Main\"]:5: attempt to index local 't' (a nil value)",
            "stack traceback:\n\t[string \"Main\"]:5: in function 'Start'"));
        // Failure is the message, a line break and the traceback. No frame has run since the error
        // was logged, so the logging call itself must have filled it.
        Assert.Equal("[string \"Main\"]:5: attempt to index local 't' (a nil value)\nstack traceback:\n\t[string \"Main\"]:5: in function 'Start'", screen.Failure);
        Assert.Contains(screen.Failure!, screen.Label.Text);
        Assert.Contains(ErrorScreen.Hint, screen.Label.Text);
        Assert.True(screen.Label.SceneObject.ActiveInHierarchy);

        // Called directly; no reload takes place in this test.
        screen.Hide();
        Assert.False(screen.Label.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheStatsOverlayTellsFrameRateFrameTimeDrawItemsAndMemory()
    {
        using var engine = new EngineRuntime(new EngineOptions { UserDataRoot = _dir.Path, EchoLogToConsole = false });
        var stats = new StatsOverlay(engine, null) { Visible = true };
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Text stays empty until the overlay has something to tell, so frames are run until then.
        // After 30 seconds the loop gives up and the match below fails on the empty text.
        while (stats.Text.Length == 0 && DateTime.UtcNow < deadline)
        {
            stats.BeforeFrame();
            engine.RunFrame();
            stats.AfterFrame();
        }
        Assert.Matches(@"^FPS \d+   frame \d+\.\d ms\ndraw items \d+\nLua \d+ KB\ntextures: no window$", stats.Text);
    }

    [Fact]
    public void AFailingMainShowsTheErrorScreenInTheWindowInsteadOfABlackOne()
    {
        var content = _dir.File("content");
        foreach (var file in Directory.GetFiles(AppRun.ContentDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(AppRun.ContentDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Indexing the nil local raises "attempt to index", the text that --frames waits for
        // below.
        File.WriteAllText(Path.Combine(content, "hall", "halllua", "Main.lua"),
            "local Main = {}\nfunction Main.Init() end\nfunction Main.Start() local t = nil return t.field end\nreturn Main\n");
        var root = _dir.File("root");
        var shot = _dir.File("error.png");

        // Without --headless the app opens a window. The failed start ends in exit code 1, yet the
        // screenshot must still be written.
        var run = AppRun.Run(root, "--dev", content, "--root", root, "--frames", "log:attempt to index+5", "--screenshot", shot);

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The panel's dark red, not black, far from any text.
        var i = (600 * image.Width + 900) * 3;
        // Three bytes per pixel, row by row: in an image 1280 wide, x 900 and y 600 start at byte
        // 2,306,700.
        var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        // A black window fails on red, which must be 16 to 44.
        Assert.True(r is > 15 and < 45 && g < 15 && b < 20, $"({r}, {g}, {b})");
        // Light text in the top left corner: the heading and the message.
        var light = 0;
        for (var y = 10; y < 120; y++)
            for (var x = 10; x < 450; x++)
                if (image.Data[(y * image.Width + x) * 3 + 1] > 180) light++;
        // The green channel tells text from panel, whose green is below 15. Of the 440 x 110 =
        // 48,400 pixels scanned, more than 400 must be light, under one percent.
        Assert.True(light > 400, $"{light} light pixels");
    }
}
