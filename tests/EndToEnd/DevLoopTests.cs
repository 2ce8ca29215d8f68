/*
 * Starts the app with --dev on a private copy of the content folder and checks how it loads,
 * reloads and reports scripts and images. Tests that need only the final result use AppRun.Run and
 * read its exit code, log and output; tests that edit files during the run use RunningApp and wait
 * for lines in its output. Such a test notes the output length before an edit and waits from
 * there, so that older lines can't satisfy the wait.
 */
using EndToEnd.Infrastructure;

namespace EndToEnd;

public sealed class DevLoopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so each test gets its own folder; a test's using
    /// variables are disposed before Dispose removes it.
    /// </summary>
    readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Copies the content into this test's folder, so the edits below leave AppRun.ContentDir
    /// untouched. Call it once per test: File.Copy without the overwrite flag throws when the
    /// target exists.
    /// </summary>
    string Content()
    {
        var content = _dir.File("content");
        foreach (var file in Directory.GetFiles(AppRun.ContentDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(AppRun.ContentDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return content;
    }

    [Fact]
    public void ADevRunStartsFromTheContentFolderAndLoadsAModuleLoose()
    {
        var content = Content();
        var root = _dir.File("root");

        using var server = new DemoServerProcess(7);
        // The clicks are tied to log lines, not to times: log in once the connection is open, then
        // open DUMA once the lobby is shown.
        var run = AppRun.Run(root, server.Environment, "--dev", content, "--headless", "--root", root,
            "--click", "640,440@log:net: open", "--click", "200,240@log:lobby: shown for", "--frames", "log:DUMA Game.Enter+2");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("\t[Log]Main.Start\r\n", run.Log);
        Assert.Contains("\t[Log]DUMA Game.Enter\r\n", run.Log);
        // Scripts are read loose: the package of the run holds no script bundle.
        Assert.DoesNotContain("halllua", File.ReadAllText(Path.Combine(root, "DevPackage", "Manifeast.ablist")));
        Assert.True(File.Exists(Path.Combine(root, "Data", "buildtime.txt")));
    }

    [Fact]
    public void AMissingOrFaultyContentFolderEndsTheStartWithItsMessage()
    {
        var root = _dir.File("root");
        // File only names a path here; nothing creates "nowhere", which is what the start has to
        // report.
        var missing = AppRun.Run(root, "--dev", _dir.File("nowhere"), "--headless", "--frames", "10", "--root", root);
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("no content folder at " + _dir.File("nowhere"), missing.Output);

        var content = Content();
        File.WriteAllText(Path.Combine(content, "hall", "lobby", "broken.png"), "not a picture");
        var faulty = AppRun.Run(root, "--dev", content, "--headless", "--frames", "10", "--root", root);
        Assert.Equal(1, faulty.ExitCode);
        Assert.Contains("broken.png: the data is neither PNG nor JPEG", faulty.Output);
    }

    [Fact]
    public void AnErrorEveryFrameIsEchoedOnceWithItsCountAndLoggedInFull()
    {
        var content = Content();
        // Start succeeds and only registers a handler that throws on each update, so the run goes
        // on and still has to exit with 0.
        File.WriteAllText(Path.Combine(content, "hall", "halllua", "Main.lua"),
            "local Main = {}\nfunction Main.Init() end\nfunction Main.Start() UpdateBeat:Add(function() error('every frame') end) end\nreturn Main\n");
        var root = _dir.File("root");

        var run = AppRun.Run(root, "--dev", content, "--headless", "--frames", "+35", "--root", root);

        Assert.True(run.ExitCode == 0, run.Output);
        // Splitting on the text gives one piece more than there are matches, hence the minus one.
        // With 33 errors in the log, the output must hold the text once and then "repeated 32 more
        // times".
        var logged = run.Log.Split("every frame").Length - 1;
        Assert.True(logged > 10, run.Log);
        Assert.Equal(1, run.Output.Split("every frame").Length - 1);
        Assert.Contains($"(the last message repeated {logged - 1} more times)", run.Output);
    }

    [Fact]
    public void SavingAFixedMainAfterAFailedStartRestartsTheScripts()
    {
        var content = Content();
        var main = Path.Combine(content, "hall", "halllua", "Main.lua");
        var good = File.ReadAllText(main);
        File.WriteAllText(main, "local Main = {}\nfunction Main.Init() end\nfunction Main.Start() error('not yet') end\nreturn Main\n");
        var root = _dir.File("root");
        using var app = RunningApp.Start("--dev", content, "--headless", "--frames", "100000", "--root", root);
        // The broken Main must have failed before the good text is saved; otherwise the app might
        // read the good file first and no failed start would be tested.
        app.WaitFor("not yet");

        // Taken before the write, since the app may log the reload before the next statement runs
        // here.
        var from = app.Output.Length;
        File.WriteAllText(main, good);

        app.WaitFor("[Log]reload: Main.lua changed; the scripts restart from Main", from);
        app.WaitFor("[Log]Main.Start", from);
    }

    [Fact]
    public void ASavedScriptAndASavedImageAreReloadedAndAScriptThatNoLongerCompilesIsReported()
    {
        var content = Content();
        var root = _dir.File("root");
        // The large frame count keeps the app running while the test edits files.
        using var app = RunningApp.Start("--dev", content, "--headless", "--frames", "100000", "--root", root);
        app.WaitFor("scripts started");

        // Despite the variable's name this is the login script, which the app loads as
        // login.Login.
        var lobby = Path.Combine(content, "hall", "halllua", "login", "Login.lua");
        var from = app.Output.Length;
        File.WriteAllText(lobby, File.ReadAllText(lobby).Replace("新星大厅 Nova Lobby", "Edited Lobby"));
        app.WaitFor("[Log]reload: script login/Login.lua as login.Login", from);

        from = app.Output.Length;
        // No click is given, so the app has not logged in; the line awaited next still requires an
        // image of the lobby bundle to be on screen.
        File.WriteAllText(Path.Combine(content, "hall", "lobby", "background.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"64\" height=\"36\"><rect width=\"64\" height=\"36\" fill=\"#ff0000\"/></svg>");
        app.WaitFor("[Log]reload: bundle lobby, the image on screen updated", from);

        from = app.Output.Length;
        var good = File.ReadAllText(lobby);
        // The table is never closed, so the parser stumbles over return on the second line; that
        // is the ":2:" looked for below.
        File.WriteAllText(lobby, "local Lobby = {\nreturn Lobby\n");
        app.WaitFor("[Error]reload: login/Login.lua failed: ", from);
        Assert.True(app.Output[from..].Contains("content/hall/halllua/login/Login.lua:2:", StringComparison.Ordinal), app.Output[from..]);

        // The module stayed loaded: the fixed file reloads under its name again.
        from = app.Output.Length;
        File.WriteAllText(lobby, good);
        // The same text as the first reload's line: without the mark renewed above, that earlier
        // line would end this wait at once.
        app.WaitFor("[Log]reload: script login/Login.lua as login.Login", from);
    }

    [Fact]
    public void AModuleMadeWhileTheAppRunsOpensFromTheLobbyAndLeavesBackToIt()
    {
        var content = Content();
        var root = _dir.File("root");
        using var server = new DemoServerProcess(7);
        // The second and third clicks wait for lines about NEWG, which can only appear after the
        // module is created below. They open its tile, then leave the game.
        using var app = RunningApp.Start(server.Environment, "--dev", content, "--headless", "--frames", "100000", "--root", root,
            "--click", "640,440@log:net: open", "--click", "460,240@log:reload: module NEWG is new+40", "--click", "640,560@log:NEWG Game.Enter+10");
        // Holds the creation back until the app is up, so that NEWG is found as a new module and
        // not as part of the starting content.
        app.WaitFor("update: live updates are off in this run");

        Packer.ModuleSkeleton.Create(content, "NEWG");

        app.WaitFor("[Log]LoadGameModule NEWG ok");
        app.WaitFor("[Log]NEWG: back to the lobby");
        app.WaitFor("[Log]lobby: back with ");
    }
}
