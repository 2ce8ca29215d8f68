using System.Globalization;

namespace App;

/// <summary>A pointer click to inject at a screen position once a frame number is reached.</summary>
public readonly record struct InjectedClick(float X, float Y, int Frame);

/// <summary>The App's command line.</summary>
public sealed class AppOptions
{
    public const string Usage = """
        usage: App [options]
          --package DIR       the package directory (default: "package" beside the executable)
          --root DIR          the writable root: data directory, user directory, log.txt
                              (default: the per-user data directory of the application)
          --headless          run without a window (null graphics, sound and input)
          --frames N          run N frames, then exit: 0 when the scripts started, 1 when the
                              script entry failed, 3 when they had not started by then
          --screenshot FILE   save the last of the --frames N frames as a PNG (window only)
          --click X,Y@N       inject a pointer click at screen position X,Y in frame N (repeatable)
          --photos DIR        the photo album of the desktop: the first image in DIR by name
          --share-trace TEXT  the share-trace data of this launch: a JSON object or key=value&...
          --version           print the application version and exit
          --help              print this text and exit
        exit status: 0 ok, 1 script entry failed, 2 bad command line, 3 scripts not started in time,
                     4 no window could be opened, 5 the screenshot could not be written
        """;

    public string? PackageDir { get; private set; }
    public string? RootDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Null: run until the window is closed.</summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public List<InjectedClick> Clicks { get; } = [];
    /// <summary>Where the desktop's photo album picks from; null: it has no photos.</summary>
    public string? PhotosDir { get; private set; }
    /// <summary>The share-trace data the scripts receive; null: none.</summary>
    public string? ShareTrace { get; private set; }
    public bool ShowVersion { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <exception cref="FormatException">The message says which option is wrong.</exception>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--package": o.PackageDir = Path.GetFullPath(Value()); break;
                case "--root": o.RootDir = Path.GetFullPath(Value()); break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    o.Frames = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                        ? n : throw new FormatException("--frames needs a positive whole number");
                    break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(Value()); break;
                case "--click": o.Clicks.Add(ParseClick(Value())); break;
                case "--photos": o.PhotosDir = Path.GetFullPath(Value()); break;
                case "--share-trace":
                    o.ShareTrace = Value();
                    try { LuaFramework.DesktopActivity.ShareTraceJson(o.ShareTrace); }
                    catch (FormatException e) { throw new FormatException("--share-trace: " + e.Message); }
                    break;
                case "--version": o.ShowVersion = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new FormatException($"unknown option \"{arg}\"");
            }

            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{arg} needs a value");
        }
        return o;
    }

    static InjectedClick ParseClick(string text)
    {
        var at = text.Split('@');
        var xy = at[0].Split(',');
        if (at.Length == 2 && xy.Length == 2
            && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            && int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) && frame > 0)
            return new InjectedClick(x, y, frame);
        throw new FormatException($"--click needs X,Y@FRAME, not \"{text}\"");
    }
}
