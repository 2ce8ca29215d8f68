using System.Reflection;

namespace Engine;

public enum PlatformKind
{
    Linux,
    Windows,
    MacOS,
    Android,
    IOS,
    Other,
}

/// <summary>Where the application's files are, what it is and what it runs on.</summary>
public sealed class Platform
{
    internal Platform(EngineOptions options)
    {
        ApplicationId = string.IsNullOrWhiteSpace(options.ApplicationId) ? "hallhost" : options.ApplicationId;
        Kind = CurrentKind();
        ApplicationVersion = options.ApplicationVersion ?? EntryVersion();
        UserDataRoot = options.UserDataRoot ?? DefaultUserDataRoot(ApplicationId, Kind, Environment.GetEnvironmentVariable);
        PackagedAssetsPath = options.PackagedAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "Packaged");
    }

    public string ApplicationId { get; }

    /// <summary>The version string of the installed application.</summary>
    public string ApplicationVersion { get; }

    /// <summary>The writable per-user root for this application (created when first written to).</summary>
    public string UserDataRoot { get; }

    /// <summary>The read-only directory of packaged files.</summary>
    public string PackagedAssetsPath { get; }

    public PlatformKind Kind { get; }

    /// <summary>The platform's name: "Linux", "Windows", "MacOS", "Android", "IOS" or "Other".</summary>
    public string PlatformName => Kind.ToString();

    /// <summary>
    /// The per-user data directory for <paramref name="applicationId"/>: on Linux $XDG_DATA_HOME/id, or
    /// ~/.local/share/id when that is unset or not absolute; on Windows %APPDATA%\id; on macOS
    /// ~/Library/Application Support/id.
    /// </summary>
    public static string DefaultUserDataRoot(string applicationId, PlatformKind kind, Func<string, string?> environment)
    {
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        switch (kind)
        {
            case PlatformKind.Windows:
                var appData = environment("APPDATA") is { Length: > 0 } a ? a : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
                return Path.Combine(appData, applicationId);
            case PlatformKind.MacOS:
                return Path.Combine(home, "Library", "Application Support", applicationId);
            default:
                var xdg = environment("XDG_DATA_HOME");
                var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                return Path.Combine(root, applicationId);
        }
    }

    /// <summary>The platform this process runs on.</summary>
    public static PlatformKind CurrentKind()
    {
        if (OperatingSystem.IsAndroid()) return PlatformKind.Android;
        if (OperatingSystem.IsIOS()) return PlatformKind.IOS;
        if (OperatingSystem.IsLinux()) return PlatformKind.Linux;
        if (OperatingSystem.IsWindows()) return PlatformKind.Windows;
        if (OperatingSystem.IsMacOS()) return PlatformKind.MacOS;
        return PlatformKind.Other;
    }

    private static string EntryVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return asm?.GetName().Version?.ToString() ?? "0.0.0";
    }
}
