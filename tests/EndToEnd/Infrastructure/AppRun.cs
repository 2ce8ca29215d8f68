using System.Diagnostics;
using System.Text;

namespace EndToEnd.Infrastructure;

/// <summary>What one run of the App left behind.</summary>
public sealed record AppResult(int ExitCode, string Output, string Log);

/// <summary>Runs the built App as a child process, bounded in time, and packs content with the Packer.</summary>
public static class AppRun
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static string RepoRoot { get; } = FindRoot();

    public static string ContentDir => Path.Combine(RepoRoot, "content");

    static string AppDll => Path.Combine(AppContext.BaseDirectory, "App.dll");

    /// <summary>Packs a content folder into a fresh package directory (with the hall's public key for updates, when given).</summary>
    public static string Pack(string contentDir, string packageDir, string? updateKey = null)
    {
        Packer(updateKey is null ? ["pack", contentDir, packageDir] : ["pack", contentDir, packageDir, "--update-key", updateKey]);
        return packageDir;
    }

    /// <summary>Makes a signing key pair; returns the private key's path (the public one is beside it, ".pub.pem").</summary>
    public static string KeyGen(string privateKey)
    {
        Packer(["keygen", privateKey]);
        return privateKey;
    }

    /// <summary>Writes a signed release of a content folder.</summary>
    public static string Release(string contentDir, string outDir, string key, string version, string? baseDir = null)
    {
        Packer(baseDir is null
            ? ["release", contentDir, outDir, "--key", key, "--version", version]
            : ["release", contentDir, outDir, "--key", key, "--version", version, "--base", baseDir]);
        return outDir;
    }

    static void Packer(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        if (global::Packer.Commands.Run(args, output, error) != 0)
            throw new InvalidOperationException($"Packer {args[0]} failed: {error}");
    }

    /// <summary>Packs the demo content with the hall's Main.lua replaced by <paramref name="mainLua"/>, under <paramref name="workDir"/>.</summary>
    public static string PackWithMain(string mainLua, string workDir)
    {
        var content = Path.Combine(workDir, "content");
        foreach (var file in Directory.GetFiles(ContentDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(ContentDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(content, "hall", "halllua", "Main.lua"), mainLua);
        return Pack(content, Path.Combine(workDir, "package"));
    }

    /// <summary>Copies <paramref name="contentDir"/> into <paramref name="target"/> and lays the files of <paramref name="overlayDir"/> over it.</summary>
    public static string Overlay(string contentDir, string overlayDir, string target)
    {
        foreach (var (from, dir) in new[] { (contentDir, contentDir), (overlayDir, overlayDir) })
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(target, Path.GetRelativePath(dir, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }
        return target;
    }

    /// <summary>Runs the App with the arguments; a window run gets a virtual screen of its own where xvfb-run is installed.</summary>
    public static AppResult Run(string root, params string[] args) => Run(root, new Dictionary<string, string>(), args);

    /// <summary>As <see cref="Run(string, string[])"/>, with these environment variables set for the App.</summary>
    public static AppResult Run(string root, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        var windowed = !args.Contains("--headless") && !args.Contains("--version") && !args.Contains("--help");
        // xvfb-run's own status replaces the App's when its clean-up fails (5, like a failed
        // screenshot), so under it the App's status goes to a file of its own.
        string? statusFile = null;
        // A screen of its own: the App goes full screen, and on a shared display it would take the
        // pointer and the focus from window tests running beside it.
        if (windowed && (XvfbAvailable || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))))
        {
            statusFile = Path.Combine(Path.GetTempPath(), "hallhost-app-status-" + Guid.NewGuid().ToString("N"));
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", "dotnet \"$@\"; echo $? > \"$0\"", statusFile })
                start.ArgumentList.Add(a);
        }
        else
            start.FileName = "dotnet";
        start.ArgumentList.Add(AppDll);
        foreach (var a in args)
            start.ArgumentList.Add(a);

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the App did not end within {Limit.TotalSeconds} s: {string.Join(' ', args)}");
        }
        process.WaitForExit();
        var exitCode = process.ExitCode;
        if (statusFile is not null && File.Exists(statusFile))
        {
            exitCode = int.Parse(File.ReadAllText(statusFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
            File.Delete(statusFile);
        }
        var log = Path.Combine(root, "log.txt");
        return new AppResult(exitCode, stdout.Result + stderr.Result, File.Exists(log) ? File.ReadAllText(log, Encoding.UTF8) : "");
    }

    static readonly bool XvfbAvailable = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator).Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "xvfb-run")));

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "HallHost.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root (HallHost.slnx) is not above " + AppContext.BaseDirectory);
    }
}

/// <summary>The demo content packed once for all tests of a class, with the public key of its releases.</summary>
public sealed class PackedDemo : IDisposable
{
    public TempDir Dir { get; } = new();
    public string Package { get; }
    // The releases made so far, by version.
    readonly Dictionary<int, string> _releases = [];

    public PackedDemo()
    {
        Key = AppRun.KeyGen(Dir.File("keys/demo.pem"));
        Package = AppRun.Pack(AppRun.ContentDir, Dir.File("package"), Dir.File("keys/demo.pub.pem"));
    }

    /// <summary>The private key the demo's releases are signed with.</summary>
    public string Key { get; }

    /// <summary>Demo release 2 or 3 (content/update/N laid over the content), made on first use, each patched against the one before.</summary>
    public string Release(int version)
    {
        lock (_releases)
        {
            if (_releases.TryGetValue(version, out var made))
                return made;
            var content = AppRun.Overlay(AppRun.ContentDir, Path.Combine(AppRun.ContentDir, "update", version.ToString(System.Globalization.CultureInfo.InvariantCulture)), Dir.File("content-" + version));
            Directory.Delete(Path.Combine(content, "update"), recursive: true);
            var before = version == 2 ? Package : Release(version - 1);
            return _releases[version] = AppRun.Release(content, Dir.File("release-" + version), Key, version.ToString(System.Globalization.CultureInfo.InvariantCulture), before);
        }
    }

    public void Dispose() => Dir.Dispose();
}
