using System.Globalization;

namespace App;

/// <summary>A pointer click to inject at a screen position once a frame number is reached.</summary>
public readonly record struct InjectedClick(float X, float Y, int Frame);

/// <summary>The App's command line.</summary>
public sealed class AppOptions
{
    public static readonly string Usage = $$"""
        usage: App [options]
          --package DIR       the package directory (default: "package" beside the executable)
          --root DIR          the writable root: data directory, user directory, log.txt
                              (default: the per-user data directory of the application)
          --headless          run without a window (null graphics, sound and input)
          --frames N          run N frames, then exit: 0 when the scripts started, 1 when the
                              script entry failed, 3 when they had not started by then
          --screenshot FILE   save the last of the --frames N frames as a PNG (window only)
          --click X,Y@N       inject a pointer click at screen position X,Y in frame N (repeatable)
          --dev CONTENT       run the hall straight from a content folder: scripts loose, assets
                              bundled in memory, a full release every start, reload on save, F5
          --windowed          stay in a window when the hall asks for full screen
          --size WxH          the window's size in pixels (default 1280x720)
          --screen NAME|WxH   a phone screen's aspect ratio, fitted into the window size:
                              {{ScreenPresets.Names}} or WxH; implies --windowed
          --version           print the application version and exit
          --help              print this text and exit
        exit status: 0 ok, 1 no package or the script entry failed, 2 bad command line,
                     3 scripts not started in time, 4 no window could be opened,
                     5 the screenshot could not be written, 6 the writable root cannot be used
        """;

    public string? PackageDir { get; private set; }
    public string? RootDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Null: run until the window is closed.</summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public List<InjectedClick> Clicks { get; } = [];
    /// <summary>The content folder of a development run; null: run from a package.</summary>
    public string? DevContent { get; private set; }
    public bool Windowed { get; private set; }
    /// <summary>The window's size; null: 1280 x 720.</summary>
    public (int Width, int Height)? Size { get; private set; }
    /// <summary>The phone screen (width and height in pixels) whose aspect ratio the window takes.</summary>
    public (int Width, int Height)? Screen { get; private set; }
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
                case "--package": o.PackageDir = PathValue(); break;
                case "--root": o.RootDir = PathValue(); break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    o.Frames = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                        ? n : throw new FormatException("--frames needs a positive whole number");
                    break;
                case "--screenshot": o.Screenshot = PathValue(); break;
                case "--click": o.Clicks.Add(ParseClick(Value())); break;
                case "--dev": o.DevContent = PathValue(); break;
                case "--windowed": o.Windowed = true; break;
                case "--size": o.Size = ParseSize(arg, Value()); break;
                case "--screen":
                    var screen = Value();
                    o.Screen = ScreenPresets.Find(screen) ?? ParseSize(arg, screen);
                    o.Windowed = true;
                    break;
                case "--version": o.ShowVersion = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new FormatException($"unknown option \"{arg}\"");
            }

            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{arg} needs a value");
            string PathValue()
            {
                var path = Value();
                if (path.Length == 0)
                    throw new FormatException($"{arg} needs a path, not an empty text");
                try
                {
                    return Path.GetFullPath(path);
                }
                catch (ArgumentException)
                {
                    throw new FormatException($"{arg}: \"{path}\" is not a path");
                }
            }
        }
        return o;
    }

    static (int, int) ParseSize(string option, string text)
    {
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w is > 0 and <= 16384
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h is > 0 and <= 16384)
            return (w, h);
        var presets = option == "--screen" ? $" or one of {ScreenPresets.Names}" : "";
        throw new FormatException($"{option} needs WIDTHxHEIGHT in pixels{presets}, not \"{text}\"");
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
