namespace App;

/// <summary>Common phone screens, in pixels, held the way the hall is (landscape), for <c>--screen</c>.</summary>
public static class ScreenPresets
{
    static readonly (string Name, int Width, int Height)[] All =
    [
        ("iphone-se", 1334, 750),
        ("iphone-13", 2532, 1170),
        ("iphone-15-pro-max", 2796, 1290),
        ("pixel-7", 2400, 1080),
        ("galaxy-s23", 2340, 1080),
        ("ipad", 2360, 1640),
    ];

    public static string Names => string.Join(", ", All.Select(p => p.Name));

    public static (int Width, int Height)? Find(string name) =>
        All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) is { Name: not null } p ? (p.Width, p.Height) : null;

    /// <summary>The largest window of the screen's aspect ratio that fits into <paramref name="box"/>.</summary>
    public static (int Width, int Height) Fit((int Width, int Height) screen, (int Width, int Height) box)
    {
        var scale = Math.Min((double)box.Width / screen.Width, (double)box.Height / screen.Height);
        return (Math.Max(1, (int)Math.Round(screen.Width * scale)), Math.Max(1, (int)Math.Round(screen.Height * scale)));
    }
}
