/*
 * Packs a hall whose Main.lua reports what it sees as "script:" log lines, then runs the App on it
 * and looks for those lines. ScriptedHall builds the package once for the class; the tests share
 * it and use a root of their own. The headless test drives a click by command line and reads the
 * log after the run. The window test starts the App on a virtual X screen, sends it real key and
 * window events with xdotool, and polls the log while the App is still running.
 */
using System.Diagnostics;
using System.Text;
using EndToEnd.Infrastructure;

namespace EndToEnd;

/// <summary>A hall whose scripts use the engine's services, the event bridges, the tween facade and the short cuts, packed once.</summary>
public sealed class ScriptedHall : IDisposable
{
    /// <summary>
    /// The tests match these log texts, so a change here needs the same change in the assertions.
    /// The start count lives in the preferences and is read back after it is raised, so a second
    /// run on the same root logs 2. OnPause is set through DelegateOnPause and the other two as
    /// plain functions, which covers both ways of assigning a handler.
    /// </summary>
    public const string Main = """
        local Util = LuaFramework.Util
        local Main = {}
        function Main.Init() end
        function Main.Start()
        	NotificationToLua.OnMenuBack = function() Util.Log("script: back") end
        	NotificationToLua.OnPause = NotificationToLua.DelegateOnPause(function() Util.Log("script: pause") end)
        	NotificationToLua.OnResume = function() Util.Log("script: resume") end
        	local P = Engine.Preferences
        	P.SetInt("starts", P.GetInt("starts") + 1)
        	Util.Log("script: started " .. Engine.Screen.width .. "x" .. Engine.Screen.height .. ", start " .. P.GetInt("starts"))
        	local root = Engine.SceneObject.New("Root", true)
        	root:AddComponent("Canvas")
        	local box = Engine.SceneObject.New("Box", true)
        	box.RectNode:SetParent(root.RectNode, false)
        	box.RectNode.width = 300
        	box.RectNode.height = 200
        	box:AddComponent("Image")
        	local label = Engine.SceneObject.New("7", true)
        	label.RectNode:SetParent(box.RectNode, false)
        	label:AddComponent("TextLabel")
        	box.RectNode:SetText("7", "ready")
        	Util.Log("script: text " .. UIEvent.GetChildTrans(box.RectNode, 7).text)
        	box:AddComponent("PointerEventListener").onClick = function(node) Util.Log("script: clicked " .. node.SceneObject.Name) end
        	TweenFacade.To(box.RectNode, 0, 3, 0.5, function(v) Util.Log("script: count " .. v) end)
        		:OnComplete(function() Util.Log("script: counted") end)
        end
        return Main
        """;

    public TempDir Dir { get; } = new();
    public string Package { get; }

    public ScriptedHall()
    {
        // Main.lua is replaced in a copy, so the content directory other tests pack from stays as
        // it is. The copy has to come before the write, and the write before the packing.
        var content = Dir.File("content");
        Copy(AppRun.ContentDir, content);
        File.WriteAllText(Path.Combine(content, "hall", "halllua", "Main.lua"), Main, new UTF8Encoding(false));
        Package = AppRun.Pack(content, Dir.File("package"));
    }

    /// <summary>
    /// Copies the files of one directory, then calls itself for each directory below. The target's
    /// Main.lua must not exist yet, as File.Copy without overwrite throws on an existing file.
    /// </summary>
    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
            Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose() => Dir.Dispose();
}

public sealed class ScriptEventsTests(ScriptedHall hall) : IClassFixture<ScriptedHall>, IDisposable
{
    readonly TempDir _root = new();

    public void Dispose() => _root.Dispose();

    [Fact]
    public void HeadlessScriptsReadTheServicesTakeClicksAndCount()
    {
        // The click is at the centre of the 1280x720 screen, where the box is expected. At a frame
        // budget of 33.333 ms, 45 frames last 1.5 s, which leaves room for the tween's 0.5 s.
        var run = AppRun.Run(_root.Path, "--headless", "--frames", "+45", "--package", hall.Package, "--root", _root.Path, "--click", "640,360@+15");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("\t[Log]script: started 1280x720, start 1\r\n", run.Log);
        Assert.Contains("\t[Log]script: text ready\r\n", run.Log);
        Assert.Contains("\t[Log]script: clicked Box\r\n", run.Log);
        // Takes what follows the last space: "script: count 2" gives "2". The parse below throws
        // on a text such as "1.5", so it also proves that the tween hands over whole numbers.
        var counts = run.Log.Split("\r\n").Where(l => l.Contains("script: count ")).Select(l => l[(l.LastIndexOf(' ') + 1)..]);
        // Whole numbers on the way up to 3; a frame slower than a sixth of the half second may skip one.
        var values = counts.Select(int.Parse).ToArray();
        // Zip pairs each value with the next, so 1,2,3 gives (1,2) and (2,3). 1,2,3 and 1,3 pass;
        // 1,1,3 does not rise, 0,3 leaves the range and 1,2 does not end at 3.
        Assert.True(values.Length > 0 && values[^1] == 3 && values.All(v => v is >= 1 and <= 3)
            && values.Zip(values.Skip(1)).All(p => p.First < p.Second), string.Join(",", values));
        Assert.Contains("\t[Log]script: counted\r\n", run.Log);

        // The same root is used again, so the count of 2 shows that the preferences outlived the
        // first process.
        var again = AppRun.Run(_root.Path, "--headless", "--frames", "+15", "--package", hall.Package, "--root", _root.Path);
        Assert.Contains("\t[Log]script: started 1280x720, start 2\r\n", again.Log);
    }

    [Fact]
    public void InAWindowTheBackKeyAndLeavingAndComingBackReachTheScripts()
    {
        // A virtual screen of its own: taking the focus here must not take it from other window tests.
        var log = Path.Combine(_root.Path, "log.txt");
        var displayFile = Path.Combine(_root.Path, "display");
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With sh -c the argument after the command becomes $0, so displayFile is where the
        // screen's details are written, and the rest, from App.dll on, become "$@". xvfb-run sets
        // DISPLAY and XAUTHORITY only for its child, so this file is how the test learns them. The
        // high frame count keeps the App running until the test ends it.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", "echo \"$DISPLAY\" \"$XAUTHORITY\" > \"$0\"; exec dotnet \"$@\"", displayFile,
                     Path.Combine(AppContext.BaseDirectory, "App.dll"), "--frames", "100000", "--package", hall.Package, "--root", _root.Path })
            start.ArgumentList.Add(a);
        using var app = Process.Start(start)!;
        var output = new StringBuilder();
        // Both pipes are drained as text arrives, since a full one would block the App. The
        // handlers run on other threads, so the builder is locked here and where Until reads it.
        app.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        app.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            // The shell writes displayFile before it starts the App, so once this line is logged
            // the file can be read.
            Until(log, "script: started", app, output, null);
            var display = File.ReadAllText(displayFile).Trim().Split(' ');
            // xdotool prints one window id per line; the first is used for all later events.
            var window = Xdotool(display, "search", "--name", "Nova Lobby").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            Xdotool(display, "windowfocus", "--sync", window);
            // Held across frames: the window sees a key by its state at each frame, so a press and release
            // that both land between two slow frames would be seen by none.
            Until(log, "script: back", app, output, () =>
            {
                Xdotool(display, "keydown", "Escape");
                Thread.Sleep(1000);
                Xdotool(display, "keyup", "Escape");
            });
            // Unmapping takes the window off the screen, which must reach the script as a pause.
            Until(log, "script: pause", app, output, () => Xdotool(display, "windowunmap", "--sync", window));
            // The window is mapped before it is focused, because X cannot give the focus to a
            // window that is not viewable.
            Until(log, "script: resume", app, output, () =>
            {
                Xdotool(display, "windowmap", "--sync", window);
                Xdotool(display, "windowfocus", "--sync", window);
            });

            var text = Read(log);
            // IndexOf finds the first occurrence, so a pair logged again by a repeated action does
            // not disturb the order check here or for the resume below.
            Assert.True(text.IndexOf("[Log]游戏暂停 一切停止", StringComparison.Ordinal) < text.IndexOf("[Log]script: pause", StringComparison.Ordinal), text);
            Assert.True(text.IndexOf("[Log]游戏开始  万物生机", StringComparison.Ordinal) < text.IndexOf("[Log]script: resume", StringComparison.Ordinal), text);
            // A key held for a second spans many frames and must still give one back event, not
            // one per frame.
            Assert.Single(text.Split("\r\n"), l => l.EndsWith("[Log]script: back"));
        }
        finally
        {
            // The started process is xvfb-run; the App and the X server are its descendants and
            // would live on if only the wrapper were killed.
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit();
        }
    }

    // Repeats the action (an event the window may miss while it settles) until the log has the line, for at most 30 s.
    static void Until(string log, string line, Process app, StringBuilder output, Action? action)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The earliest possible time, so the first pass through the loop acts at once.
        var nextAction = DateTime.MinValue;
        // The log is checked before the action, so nothing is sent when the line is already there.
        while (!Read(log).Contains("[Log]" + line))
        {
            // An App that has ended can log nothing more, so the wait stops early and shows the
            // log and the console output.
            if (app.HasExited || DateTime.UtcNow > deadline)
                lock (output) Assert.Fail($"the log never showed \"{line}\":\n{Read(log)}\n{output}");
            if (action is not null && DateTime.UtcNow >= nextAction)
            {
                action();
                // Counted from the end of the action: the second for which Escape is held does not
                // shorten the wait before a repeat.
                nextAction = DateTime.UtcNow.AddSeconds(3);
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Gives an empty text while the file does not exist, so polling can begin before the App has
    /// created its log.
    /// </summary>
    static string Read(string path)
    {
        if (!File.Exists(path)) return "";
        // The App still has the log open for writing; a share mode without ReadWrite could make
        // this open fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream, Encoding.UTF8).ReadToEnd();
    }

    // The screen is the display and the authority file of the App's virtual screen.
    static string Xdotool(string[] screen, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = screen[0];
        if (screen.Length > 1) start.Environment["XAUTHORITY"] = screen[1];
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Reading starts before the wait, so that a long output cannot fill the pipe and keep
        // xdotool from ending.
        var stdout = p.StandardOutput.ReadToEndAsync();
        // The --sync commands wait for the window to react and might never return, hence the limit
        // of 10 s.
        if (!p.WaitForExit(10_000))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
        }
        return stdout.Result;
    }
}
