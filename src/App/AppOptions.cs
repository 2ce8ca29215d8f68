/*
 * Turns the argument list into an immutable AppOptions, or into messages and an exit status.
 * Static Option objects describe the options, and those with a custom parser check one value and
 * report a mistake through Fail; Command gathers them under one root command. Parse invokes that
 * command: after a clean parse its action calls From, which reads the options into a new instance,
 * and Conflict then looks for options that do not go together. After help or a mistake Parse
 * returns null, so a caller that gets an instance has values that passed both checks.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace App;

/// <summary>A pointer click to inject at a screen position, or a key to press and release (<see cref="Key"/> set), once a frame point is reached.</summary>
public readonly record struct InjectedClick(float X, float Y, FramePoint At, Engine.Key? Key = null);

/// <summary>The App's command line.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Part of the root command's description, so the help prints it. The numbers have to stay in
    /// step with the statuses the program returns; Parse itself uses Program.BadCommandLine.
    /// </summary>
    public const string ExitStatus = """
        Exit status: 0 ok, 1 no package or the script entry failed, 2 bad command line,
        3 scripts not started in time, 4 no window could be opened, 5 the screenshot could not
        be written, 6 the writable root cannot be used, 7 the debugger's port cannot be opened,
        8 the recording cannot be replayed, 9 the replay stopped where the hall sent what the
        recording does not hold (--replay-mismatch stop).
        """;

    public string? PackageDir { get; private init; }
    public string? RootDir { get; private init; }
    public bool Headless { get; private init; }
    /// <summary>Null: run until the window is closed.</summary>
    public FramePoint? Frames { get; private init; }
    public string? Screenshot { get; private init; }
    /// <summary>
    /// In command-line order, which matters for log points: FrameSchedule has each wait for the log
    /// point before it. Empty, not null, when no --click is given.
    /// </summary>
    public IReadOnlyList<InjectedClick> Clicks { get; private init; } = [];
    /// <summary>The content folder of a development run; null: run from a package.</summary>
    public string? DevContent { get; private init; }
    /// <summary>A development run takes the hall's live updates too.</summary>
    public bool LiveUpdates { get; private init; }
    public bool Windowed { get; private init; }
    /// <summary>Show the stats overlay from the first frame.</summary>
    public bool Stats { get; private init; }
    /// <summary>Frames whose split (scripts, engine, drawing) is printed when the App ends; null prints none.</summary>
    public int? FrameTimes { get; private init; }
    /// <summary>The window's size; null: 1280 x 720.</summary>
    public (int Width, int Height)? Size { get; private init; }
    /// <summary>The phone screen (width and height in pixels) whose aspect ratio the window takes.</summary>
    public (int Width, int Height)? Screen { get; private init; }
    /// <summary>Where the desktop's photo album picks from; null: it has no photos.</summary>
    public string? PhotosDir { get; private init; }
    /// <summary>The share-trace data the scripts receive; null: none.</summary>
    public string? ShareTrace { get; private init; }
    /// <summary>The base path of a capture from the first frame (BASE.trace.json, BASE.speedscope.json); null: none.</summary>
    public string? ProfileBase { get; private init; }
    /// <summary>How long the capture runs; null: until the App ends.</summary>
    public double? ProfileSeconds { get; private init; }
    public bool ShowVersion { get; private init; }
    /// <summary>Where to write the script reference and the editor stubs; null: run the hall.</summary>
    public string? ScriptReferenceDir { get; private init; }
    /// <summary>The bad network every connection and HTTP request of the hall goes through; null: the real one.</summary>
    public NetConditions.NetProfile? NetProfile { get; private init; }
    /// <summary>Where to record the session (docs/replay.md); null: no recording.</summary>
    public string? Record { get; private init; }
    /// <summary>The seed of the network conditions' draws; null: a new one, printed.</summary>
    public int? NetSeed { get; private init; }
    /// <summary>The recording to play in place of a server (docs/replay.md); null: a live run.</summary>
    public string? Replay { get; private init; }
    /// <summary>What a replay does when the hall sends what the recording does not hold.</summary>
    public LuaFramework.ReplayMismatch ReplayMismatch { get; private init; }
    /// <summary>The port on 127.0.0.1 a debugger client connects to; null: no debugger.</summary>
    public int? DebugPort { get; private init; }
    /// <summary>Hold the scripts' start until a debugger client has sent its configuration.</summary>
    public bool DebugWait { get; private init; }

    static readonly Option<string?> Package = PathOption("--package", "DIR", "the package directory (default: \"package\" beside the executable)");
    static readonly Option<string?> Root = PathOption("--root", "DIR", "the writable root: data directory, user directory, log.txt (default: the per-user data directory of the application)");
    static readonly Option<bool> HeadlessOption = new("--headless") { Description = "run without a window (null graphics, sound and input)" };
    /// <summary>
    /// FramePoint.Parse decides what is valid: "90", "+0" and "log:dealt+5" pass, while "0" and
    /// "-1" give null and so an error.
    /// </summary>
    static readonly Option<FramePoint?> FramesOption = new("--frames")
    {
        HelpName = "N|+N|log:TEXT[+N]",
        Description = "run N frames (or N after the scripts started, or N after the frame following the first log message holding TEXT), then exit: 0 when the scripts started, 1 when the script entry failed, 3 when they had not started by then",
        CustomParser = r => FramePoint.Parse(r.Tokens[0].Value) is { } point
            ? point : Fail<FramePoint?>(r, "--frames needs a positive whole number, +N or log:TEXT[+N]"),
    };
    static readonly Option<string?> ScreenshotOption = PathOption("--screenshot", "FILE", "save the last of the --frames N frames as a PNG (window only)");
    /// <summary>
    /// The tokens of repeated --click options arrive in one result, and the parser turns them into
    /// one array in the order typed. A bad token adds its error and leaves a default element, which
    /// no caller sees because Parse then returns null.
    /// </summary>
    static readonly Option<InjectedClick[]> ClickOption = new("--click")
    {
        HelpName = "X,Y@N|X,Y@+N|X,Y@log:TEXT[+N]",
        Description = "inject a pointer click at screen position X,Y (or a press of the key NAME with key:NAME) in frame N, N frames after the scripts started, or after the first log message holding TEXT that follows the click before (repeatable)",
        CustomParser = r => [.. r.Tokens.Select(t => ParseClick(r, t.Value))],
    };
    static readonly Option<string?> Dev = PathOption("--dev", "CONTENT", "run the hall straight from a content folder: scripts loose, assets bundled at start, a full release every start, reload on save");
    static readonly Option<bool> LiveUpdatesOption = new("--live-updates") { Description = "with --dev, let the hall take live updates from its update server (off by default, so a release on the server does not hide the content's changes)" };
    static readonly Option<bool> WindowedOption = new("--windowed") { Description = "stay in a window when the hall asks for full screen" };
    static readonly Option<bool> StatsOption = new("--stats") { Description = "show the stats (frame rate, frame time, draw items, Lua and texture memory) from the start; F3 toggles them" };
    /// <summary>
    /// NumberStyles.None admits digits alone, so "+5", "1e3" and " 5" fail, as does a number beyond
    /// int; "0" parses and is refused by n &gt; 0.
    /// </summary>
    static readonly Option<int?> FrameTimesOption = new("--frame-times")
    {
        HelpName = "N",
        Description = "when the App ends, print where the last N frames' time went: scripts, engine, drawing",
        CustomParser = r => int.TryParse(r.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : Fail<int?>(r, $"--frame-times needs a count of frames above 0, not \"{r.Tokens[0].Value}\""),
    };
    static readonly Option<(string, double?)?> ProfileOption = new("--profile")
    {
        HelpName = "FILE[:SECONDS]",
        Description = "capture where each frame's time goes (frame phases, Lua stacks) into FILE.trace.json and FILE.speedscope.json, for the whole run or its first SECONDS; the slowest frames are printed at the end",
        CustomParser = r => ParseProfile(r, r.Tokens[0].Value),
    };
    static readonly Option<(int, int)?> SizeOption = new("--size")
    {
        HelpName = "WxH",
        Description = "the window's size in pixels (default 1280x720)",
        CustomParser = r => ParseSize(r, "--size", r.Tokens[0].Value),
    };
    /// <summary>
    /// A preset name is looked up first, and what is not one has to read as WxH; ParseSize then
    /// lists the presets in its message.
    /// </summary>
    static readonly Option<(int, int)?> ScreenOption = new("--screen")
    {
        HelpName = "NAME|WxH",
        Description = $"a phone screen's aspect ratio, fitted into the window size: {ScreenPresets.Names}, or WxH; implies --windowed",
        CustomParser = r => ScreenPresets.Find(r.Tokens[0].Value) ?? ParseSize(r, "--screen", r.Tokens[0].Value),
    };
    static readonly Option<string?> PhotosOption = PathOption("--photos", "DIR", "the photo album of the desktop: the first image in DIR by name");
    /// <summary>
    /// ShareTraceJson is called for its check alone: its result is dropped and the text kept as
    /// typed. A FormatException becomes a command-line error, so bad data ends the run with status
    /// 2 before the hall starts.
    /// </summary>
    static readonly Option<string?> ShareTraceOption = new("--share-trace")
    {
        HelpName = "TEXT",
        Description = "the share-trace data of this launch: a JSON object or key=value&...",
        CustomParser = r =>
        {
            var text = r.Tokens[0].Value;
            try
            {
                LuaFramework.DesktopActivity.ShareTraceJson(text);
                return text;
            }
            catch (FormatException e)
            {
                return Fail<string?>(r, "--share-trace: " + e.Message);
            }
        },
    };
    static readonly Option<NetConditions.NetProfile?> NetProfileOption = new("--net-profile")
    {
        HelpName = "NAME|FORM",
        Description = $"play on a bad network: none, {string.Join(", ", NetConditions.NetProfile.Names)}, or a form such as latency=120ms,jitter=30ms,bandwidth=256kbit,loss=1%,cut-every=30s,stall=5s@60s; every connection and HTTP request of the hall goes through it",
        CustomParser = r =>
        {
            try
            {
                return NetConditions.NetProfile.Parse(r.Tokens[0].Value);
            }
            catch (FormatException e)
            {
                return Fail<NetConditions.NetProfile?>(r, "--net-profile: " + e.Message);
            }
        },
    };
    /// <summary>
    /// Unlike a frame count, a seed may carry a sign: "-7" and "0" are valid, "1.5" is not.
    /// </summary>
    static readonly Option<int?> NetSeedOption = new("--net-seed")
    {
        HelpName = "N",
        Description = "the seed of the network conditions (cuts, jitter, loss); a run prints the one it used",
        CustomParser = r => int.TryParse(r.Tokens[0].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : Fail<int?>(r, $"--net-seed needs a whole number, not \"{r.Tokens[0].Value}\""),
    };
    static readonly Option<string?> RecordOption = PathOption("--record", "FILE", "record the session into FILE: network messages, input, HTTP responses, seeds, the frame clock (docs/replay.md)");
    static readonly Option<string?> ReplayOption = PathOption("--replay", "FILE", "play the recording FILE without any server: its clock, seeds, input, network events and answers and web responses, frame by frame (docs/replay.md)");
    /// <summary>
    /// The factory supplies GoOn when the option is absent, so the property needs no null. The two
    /// words are matched case-sensitively; "Stop" is an error.
    /// </summary>
    static readonly Option<LuaFramework.ReplayMismatch> ReplayMismatchOption = new("--replay-mismatch")
    {
        HelpName = "stop|go-on",
        Description = "when the hall sends what the recording does not hold: log the first difference and stop (exit 9), or go on (the default)",
        DefaultValueFactory = _ => LuaFramework.ReplayMismatch.GoOn,
        CustomParser = r => r.Tokens[0].Value switch
        {
            "stop" => LuaFramework.ReplayMismatch.Stop,
            "go-on" => LuaFramework.ReplayMismatch.GoOn,
            var other => Fail<LuaFramework.ReplayMismatch>(r, $"--replay-mismatch needs stop or go-on, not \"{other}\""),
        },
    };
    /// <summary>
    /// ZeroOrOne lets --debug stand without a port. Leaving the option out gives null, a bare
    /// --debug the default port, and "--debug 0" the value 0, which is not the same as null; 65536
    /// and signed numbers are refused.
    /// </summary>
    static readonly Option<int?> DebugOption = new("--debug")
    {
        HelpName = "PORT",
        Arity = ArgumentArity.ZeroOrOne,
        Description = $"listen for one debugger client (Debug Adapter Protocol) on 127.0.0.1:PORT (default {Scripting.Debugging.LuaDebugger.DefaultPort}; 0: a free port, logged)",
        CustomParser = r => r.Tokens.Count == 0
            ? Scripting.Debugging.LuaDebugger.DefaultPort
            : int.TryParse(r.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535
                ? port
                : Fail<int?>(r, $"--debug needs a port from 0 to 65535, not \"{r.Tokens[0].Value}\""),
    };
    static readonly Option<bool> DebugWaitOption = new("--debug-wait") { Description = "with --debug (implied): hold the scripts' start until a debugger client has set its breakpoints" };
    /// <summary>
    /// Has the same name as the library's VersionOption type: in Command, `o is VersionOption`
    /// tests for that type, while the array of options takes this field.
    /// </summary>
    static readonly Option<bool> VersionOption = new("--version") { Description = "print the application version and exit" };
    static readonly Option<string?> ReferenceOption = PathOption("--script-reference", "DIR", "write the reference of what scripts see (script-reference.md) and the editor stubs (lua-stubs/) into DIR, and exit");

    /// <summary>The command line's parser; its help text is the App's usage.</summary>
    public static RootCommand Command()
    {
        // The built-in version option has to go before ours is added, as both answer to --version.
        // ToList copies the matches first, because removing from the list while enumerating it
        // would throw.
        var root = new RootCommand("The hall in a desktop window.\n\n" + ExitStatus);
        // Our --version prints what the version stamp records, not the assembly's version.
        foreach (var builtIn in root.Options.Where(o => o is VersionOption).ToList())
            root.Options.Remove(builtIn);
        // An option missing here is not recognised on the command line. A new one therefore needs
        // its field, a place in this array, a property and a line in From.
        foreach (var option in new Option[] { Package, Root, HeadlessOption, FramesOption, ScreenshotOption, ClickOption, PhotosOption, ShareTraceOption, Dev, LiveUpdatesOption, WindowedOption, StatsOption, FrameTimesOption, ProfileOption, SizeOption, ScreenOption, NetProfileOption, NetSeedOption, RecordOption, ReplayOption, ReplayMismatchOption, DebugOption, DebugWaitOption, VersionOption, ReferenceOption })
            root.Options.Add(option);
        return root;
    }

    /// <summary>
    /// Parses the command line. Null when the App should end at once with <paramref name="status"/>: 0 after
    /// the help, 2 after a mistake (the messages, suggestions for a mistyped option and the usage on
    /// <paramref name="error"/>).
    /// </summary>
    public static AppOptions? Parse(string[] args, TextWriter output, TextWriter error, out int status)
    {
        // Set by the command's action during Invoke. It stays null after --help or a parse error,
        // since the action does not run then.
        AppOptions? options = null;
        var command = Command();
        command.SetAction(r => options = From(r));
        var result = command.Parse(args);
        // After a mistake the usage goes with the messages, to the error stream.
        status = result.Invoke(new InvocationConfiguration { Output = result.Errors.Count > 0 ? error : output, Error = error });
        // Null when `options` is null, so combinations are looked at after a clean parse and a
        // mistyped value is reported on its own.
        var conflict = options?.Conflict();
        if (conflict is not null)
        {
            error.WriteLine(conflict);
            error.WriteLine();
            // A conflict is found after the parse, when the library has already finished without
            // printing a usage. Parsing --help anew prints it, to the error stream.
            command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = error, Error = error });
        }
        if (result.Errors.Count > 0 || conflict is not null)
        {
            // Replaces the status from Invoke, which for a conflict is that of a normal run, 0.
            status = Program.BadCommandLine;
            return null;
        }
        return options;
    }

    /// <summary>What makes options that parsed one by one wrong together; null when nothing does.</summary>
    string? Conflict()
    {
        // The checks run in order and the first hit is the one reported: --headless --screenshot
        // without --frames names the window, not the missing --frames.
        if (Headless && Screenshot is not null)
            return "--screenshot needs a window; leave out --headless";
        if (Screenshot is not null && Frames is null)
            return "--screenshot saves the last of --frames N frames; give --frames too";
        if (LiveUpdates && DevContent is null)
            return "--live-updates is for a development run; a run from a package always takes them";
        if (DevContent is not null && PackageDir is not null)
            return "--dev runs from a content folder, --package from a package; give one of them";
        // A recording brings its own input and network, so an option that supplies either would
        // compete with it. Clicks is tested by its count because it is never null.
        if (Replay is not null && (Record is not null || NetProfile is not null || DevContent is not null || Clicks.Count > 0))
            return "--replay plays what the recording holds; leave out --record, --net-profile, --dev and --click";
        return null;
    }

    /// <summary>
    /// Runs as the command's action, after a parse without errors, so GetValue hands back finished
    /// values and no check is repeated here.
    /// </summary>
    static AppOptions From(ParseResult r)
    {
        // Read once for two properties: a screen sets Screen and also turns Windowed on, whether
        // or not --windowed is given.
        var screen = r.GetValue(ScreenOption);
        // DebugPort combines two options: ?? falls back on null alone, so --debug 0 --debug-wait
        // keeps 0, --debug-wait by itself takes the default port, and neither gives null. The
        // profile's pair is split over ProfileBase and ProfileSeconds, both null without
        // --profile.
        return new AppOptions
        {
            PackageDir = r.GetValue(Package),
            RootDir = r.GetValue(Root),
            Headless = r.GetValue(HeadlessOption),
            Frames = r.GetValue(FramesOption),
            Screenshot = r.GetValue(ScreenshotOption),
            Clicks = r.GetValue(ClickOption) ?? [],
            DevContent = r.GetValue(Dev),
            LiveUpdates = r.GetValue(LiveUpdatesOption),
            Windowed = r.GetValue(WindowedOption) || screen is not null,
            Stats = r.GetValue(StatsOption),
            ProfileBase = r.GetValue(ProfileOption)?.Item1,
            ProfileSeconds = r.GetValue(ProfileOption)?.Item2,
            FrameTimes = r.GetValue(FrameTimesOption),
            Size = r.GetValue(SizeOption),
            Screen = screen,
            PhotosDir = r.GetValue(PhotosOption),
            ShareTrace = r.GetValue(ShareTraceOption),
            ShowVersion = r.GetValue(VersionOption),
            ScriptReferenceDir = r.GetValue(ReferenceOption),
            NetProfile = r.GetValue(NetProfileOption),
            NetSeed = r.GetValue(NetSeedOption),
            Record = r.GetValue(RecordOption),
            Replay = r.GetValue(ReplayOption),
            ReplayMismatch = r.GetValue(ReplayMismatchOption),
            DebugPort = r.GetValue(DebugOption) ?? (r.GetValue(DebugWaitOption) ? Scripting.Debugging.LuaDebugger.DefaultPort : null),
            DebugWait = r.GetValue(DebugWaitOption),
        };
    }

    /// <summary>
    /// Builds an option whose value is a full path. It is resolved while parsing, against the
    /// directory current at that time, so a later change of directory does not move it. Nothing
    /// here looks at whether the path exists.
    /// </summary>
    static Option<string?> PathOption(string name, string helpName, string description) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = r =>
        {
            var path = r.Tokens[0].Value;
            if (path.Length == 0)
                return Fail<string?>(r, $"{name} needs a path, not an empty text");
            try
            {
                return Path.GetFullPath(path);
            }
            catch (ArgumentException)
            {
                return Fail<string?>(r, $"{name}: \"{path}\" is not a path");
            }
        },
    };

    // A trailing ":SECONDS" is the duration; a colon elsewhere (a drive letter) is part of the name. ".json" is left off the base.
    static (string, double?)? ParseProfile(ArgumentResult r, string text)
    {
        double? seconds = null;
        // The last colon is the candidate, so "C:\cap\run:10" gives the name "C:\cap\run" and 10
        // seconds.
        var colon = text.LastIndexOf(':');
        // colon > 1 leaves a drive letter's colon, at index 1, alone. If what follows the colon is
        // no number, as in "run:fast", the whole text stays the name.
        if (colon > 1 && double.TryParse(text[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var s))
        {
            // !(s > 0) also catches NaN, which s <= 0 would let through; "NaN" and "Infinity" are
            // both texts that double.TryParse accepts.
            if (!(s > 0) || double.IsInfinity(s))
                return Fail<(string, double?)?>(r, $"--profile needs a duration above 0 seconds, not \"{text[(colon + 1)..]}\"");
            seconds = s;
            text = text[..colon];
        }
        // Comes after the duration is cut off, so "run.json:10" ends as "run" and the capture's
        // files get their own endings. 5 is the length of ".json".
        if (text.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) text = text[..^5];
        if (text.Length == 0 || text.EndsWith('/') || text.EndsWith('\\'))
            return Fail<(string, double?)?>(r, "--profile needs a file name");
        return (Path.GetFullPath(text), seconds);
    }

    /// <summary>
    /// Serves --size and --screen; `option` goes into the message and decides whether the presets
    /// are listed, while the accepted form is the same.
    /// </summary>
    static (int, int)? ParseSize(ArgumentResult r, string option, string text)
    {
        // "1280x720" gives 1280 and 720. The x is lower case and may occur once: "1280X720" is one
        // part and "1x2x3" three, both refused. Each side must be from 1 to 16384.
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w is > 0 and <= 16384
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h is > 0 and <= 16384)
            return (w, h);
        var presets = option == "--screen" ? $" or one of {ScreenPresets.Names}" : "";
        return Fail<(int, int)?>(r, $"{option} needs WIDTHxHEIGHT in pixels{presets}, not \"{text}\"");
    }

    static InjectedClick ParseClick(ArgumentResult r, string text)
    {
        // The first @ ends the position, so a log text may hold one itself: "640,360@log:a@b+5" is
        // the position 640,360 and the text "a@b" with 5 frames.
        var at = text.IndexOf('@');
        // at > 4 demands at least one character after "key:". Enum.TryParse also takes numbers,
        // even undefined ones, so IsDefined weeds those out. A text that fails here goes on to the
        // X,Y form.
        if (at > 4 && text.StartsWith("key:", StringComparison.Ordinal)
            && Enum.TryParse<Engine.Key>(text[4..at], ignoreCase: false, out var key) && key != Engine.Key.None && Enum.IsDefined(key)
            && FramePoint.Parse(text[(at + 1)..]) is { } keyPoint)
            return new InjectedClick(0, 0, keyPoint, key);
        var xy = at < 0 ? [] : text[..at].Split(',');
        // InvariantCulture fixes the point as the decimal sign, which keeps the comma free as the
        // separator: "12.5,40@2" is X 12.5 and Y 40 in frame 2.
        if (xy.Length == 2
            && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            && FramePoint.Parse(text[(at + 1)..]) is { } point)
            return new InjectedClick(x, y, point);
        return Fail<InjectedClick>(r, $"--click needs X,Y@FRAME, X,Y@+FRAMES or X,Y@log:TEXT[+FRAMES] (key:NAME in place of X,Y for a key), not \"{text}\"");
    }

    /// <summary>
    /// AddError is what makes the parse fail: Parse sees it in result.Errors and returns null, so
    /// the default returned here reaches no caller. It gives the call a type, which lets it stand
    /// as a branch of a conditional expression.
    /// </summary>
    static T Fail<T>(ArgumentResult r, string message)
    {
        r.AddError(message);
        return default!;
    }
}
