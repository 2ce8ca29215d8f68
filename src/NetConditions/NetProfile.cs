using System.Globalization;

namespace NetConditions;

/// <summary>
/// What a network is like: the round trip it adds, its jitter, its bandwidth, the share of segments it
/// loses, and the cuts and stalls it has. A built-in profile by name (<see cref="Names"/>) or the custom
/// form "latency=120ms,jitter=30ms,bandwidth=256kbit,cut-every=30s,stall=5s@60s" (<see cref="Parse"/>).
/// </summary>
public sealed record NetProfile
{
    /// <summary>The name it was given by: a built-in name, or the custom text in its normal form.</summary>
    public string Name { get; init; } = "none";

    /// <summary>The round trip added, split evenly between the two directions.</summary>
    public TimeSpan Latency { get; init; }

    /// <summary>How far one chunk's round trip may stray from <see cref="Latency"/> either way; order is kept.</summary>
    public TimeSpan Jitter { get; init; }

    /// <summary>Bits per second in each direction of each connection; 0 is no limit.</summary>
    public long BandwidthBitsPerSecond { get; init; }

    /// <summary>The share (0 to 1) of segments lost on the way, each arriving one retransmission late.</summary>
    public double Loss { get; init; }

    /// <summary>Every connection is cut after a time drawn between these two, again and again; null: no cuts.</summary>
    public (TimeSpan Min, TimeSpan Max)? CutEvery { get; init; }

    /// <summary>Nothing moves, either way, for <c>Length</c> from <c>At</c> after the profile took effect; null: no stall.</summary>
    public (TimeSpan Length, TimeSpan At)? Stall { get; init; }

    /// <summary>No network: connections are reset as they come, requests fail.</summary>
    public bool Offline { get; init; }

    /// <summary>A network that adds nothing.</summary>
    public static NetProfile None { get; } = new();

    /// <summary>The time a lost segment costs: the sender's retransmission time-out, never under 200 ms.</summary>
    public TimeSpan Retransmission => TimeSpan.FromMilliseconds(Math.Max(200, Latency.TotalMilliseconds * 2));

    static readonly (string Name, string Form)[] BuiltIn =
    [
        ("wifi", "latency=20ms,jitter=5ms,bandwidth=30mbit"),
        ("4g", "latency=60ms,jitter=15ms,bandwidth=10mbit"),
        ("3g", "latency=200ms,jitter=50ms,bandwidth=1mbit"),
        ("edge", "latency=500ms,jitter=100ms,bandwidth=200kbit"),
        ("lossy", "latency=100ms,jitter=30ms,bandwidth=2mbit,loss=5%"),
        ("flaky", "latency=80ms,jitter=20ms,bandwidth=5mbit,cut-every=20s-40s"),
        ("offline", "offline"),
    ];

    /// <summary>The built-in profiles' names, in the order a runtime switch cycles through them (after "none").</summary>
    public static IReadOnlyList<string> Names { get; } = [.. BuiltIn.Select(p => p.Name)];

    /// <summary>The built-in profile of that name; null when there is none.</summary>
    public static NetProfile? Named(string name)
    {
        if (name == "none")
            return None;
        foreach (var (builtIn, form) in BuiltIn)
            if (builtIn == name)
                return ParseForm(form) with { Name = name };
        return null;
    }

    /// <summary>
    /// A built-in name or the custom form: comma-separated keys, each at most once — latency=T, jitter=T
    /// (T in ms or s), bandwidth=N with bit, kbit, mbit or gbit, loss=N%, cut-every=T or T-T (a time drawn
    /// between the two each time), stall=T@T (how long, and when), offline.
    /// </summary>
    /// <exception cref="FormatException">The text names no profile and is no custom form; the message says why.</exception>
    public static NetProfile Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var trimmed = text.Trim();
        if (Named(trimmed) is { } named)
            return named;
        if (!trimmed.Contains('='))
            throw new FormatException($"\"{text}\" is no network profile: give one of none, {string.Join(", ", Names)}, or the form latency=120ms,jitter=30ms,bandwidth=256kbit,cut-every=30s,stall=5s@60s");
        return ParseForm(trimmed);
    }

    static NetProfile ParseForm(string text)
    {
        var profile = new NetProfile();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in text.Split(','))
        {
            var part = raw.Trim();
            var eq = part.IndexOf('=');
            var key = (eq < 0 ? part : part[..eq]).Trim();
            var value = eq < 0 ? null : part[(eq + 1)..].Trim();
            if (key.Length == 0)
                throw new FormatException($"an empty setting in the network profile \"{text}\"");
            if (!seen.Add(key))
                throw new FormatException($"\"{key}\" is given twice in the network profile \"{text}\"");
            if (key == "offline")
            {
                if (value is not null)
                    throw new FormatException("\"offline\" takes no value");
                profile = profile with { Offline = true };
                continue;
            }
            if (value is null)
                throw new FormatException($"\"{key}\" needs a value: {key}=...");
            profile = key switch
            {
                "latency" => profile with { Latency = Time(key, value) },
                "jitter" => profile with { Jitter = Time(key, value) },
                "bandwidth" => profile with { BandwidthBitsPerSecond = Bandwidth(value) },
                "loss" => profile with { Loss = Percent(value) },
                "cut-every" => profile with { CutEvery = Range(value) },
                "stall" => profile with { Stall = StallAt(value) },
                _ => throw new FormatException($"\"{key}\" is no setting of a network profile: latency, jitter, bandwidth, loss, cut-every, stall, offline"),
            };
        }
        return profile with { Name = profile.Form };
    }

    /// <summary>The custom form that gives this profile; "none" for one that adds nothing.</summary>
    public string Form
    {
        get
        {
            var parts = new List<string>();
            if (Offline) parts.Add("offline");
            if (Latency > TimeSpan.Zero) parts.Add("latency=" + Show(Latency));
            if (Jitter > TimeSpan.Zero) parts.Add("jitter=" + Show(Jitter));
            if (BandwidthBitsPerSecond > 0) parts.Add("bandwidth=" + ShowBandwidth(BandwidthBitsPerSecond));
            if (Loss > 0) parts.Add("loss=" + (Loss * 100).ToString("0.###", CultureInfo.InvariantCulture) + "%");
            if (CutEvery is { } cut) parts.Add("cut-every=" + (cut.Min == cut.Max ? Show(cut.Min) : Show(cut.Min) + "-" + Show(cut.Max)));
            if (Stall is { } stall) parts.Add("stall=" + Show(stall.Length) + "@" + Show(stall.At));
            return parts.Count == 0 ? "none" : string.Join(",", parts);
        }
    }

    /// <summary>"3g (latency=200ms,…)" for a built-in profile, the form alone for a custom one.</summary>
    public override string ToString() => Name == Form ? Form : $"{Name} ({Form})";

    static TimeSpan Time(string key, string value)
    {
        var (number, unit) = Split(value);
        double ms = unit switch
        {
            "ms" => number,
            "s" => number * 1000,
            _ => throw new FormatException($"{key}=\"{value}\": give a time in ms or s, such as 120ms or 5s"),
        };
        if (ms < 0 || ms > TimeSpan.FromDays(1).TotalMilliseconds)
            throw new FormatException($"{key}=\"{value}\" is out of range");
        return TimeSpan.FromMilliseconds(ms);
    }

    static long Bandwidth(string value)
    {
        var (number, unit) = Split(value);
        double scale = unit switch
        {
            "bit" => 1,
            "kbit" => 1e3,
            "mbit" => 1e6,
            "gbit" => 1e9,
            _ => throw new FormatException($"bandwidth=\"{value}\": give bits per second with bit, kbit, mbit or gbit, such as 256kbit"),
        };
        var bits = number * scale;
        if (bits < 800 || bits > 1e12)
            throw new FormatException($"bandwidth=\"{value}\" is out of range (800bit to 1000gbit)");
        return (long)bits;
    }

    static double Percent(string value)
    {
        if (!value.EndsWith('%') || !double.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n is < 0 or > 100)
            throw new FormatException($"loss=\"{value}\": give a share from 0% to 100%, such as 5%");
        return n / 100;
    }

    static (TimeSpan, TimeSpan) Range(string value)
    {
        var dash = value.IndexOf('-');
        var min = Time("cut-every", dash < 0 ? value : value[..dash]);
        var max = dash < 0 ? min : Time("cut-every", value[(dash + 1)..]);
        if (min < TimeSpan.FromMilliseconds(100) || max < min)
            throw new FormatException($"cut-every=\"{value}\": give a time of at least 100ms, or a range from a shorter to a longer one");
        return (min, max);
    }

    static (TimeSpan, TimeSpan) StallAt(string value)
    {
        var at = value.IndexOf('@');
        if (at < 0)
            throw new FormatException($"stall=\"{value}\": give how long and when, such as 5s@60s");
        var length = Time("stall", value[..at]);
        if (length <= TimeSpan.Zero)
            throw new FormatException($"stall=\"{value}\": a stall lasts longer than 0");
        return (length, Time("stall", value[(at + 1)..]));
    }

    static (double Number, string Unit) Split(string value)
    {
        int i = 0;
        while (i < value.Length && (char.IsAsciiDigit(value[i]) || value[i] == '.'))
            i++;
        if (i == 0 || !double.TryParse(value[..i], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var number))
            throw new FormatException($"\"{value}\" does not start with a number");
        return (number, value[i..].Trim().ToLowerInvariant());
    }

    static string Show(TimeSpan t) =>
        t.TotalMilliseconds % 1000 == 0 && t.TotalSeconds >= 1
            ? ((long)t.TotalSeconds).ToString(CultureInfo.InvariantCulture) + "s"
            : t.TotalMilliseconds.ToString("0.###", CultureInfo.InvariantCulture) + "ms";

    static string ShowBandwidth(long bits)
    {
        foreach (var (scale, unit) in new[] { (1_000_000_000L, "gbit"), (1_000_000L, "mbit"), (1_000L, "kbit") })
            if (bits >= scale && bits % scale == 0)
                return (bits / scale).ToString(CultureInfo.InvariantCulture) + unit;
        return bits.ToString(CultureInfo.InvariantCulture) + "bit";
    }
}
