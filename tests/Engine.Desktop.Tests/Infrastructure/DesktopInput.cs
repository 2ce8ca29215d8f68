using System.Diagnostics;

namespace Engine.Desktop.Tests.Infrastructure;

/// <summary>
/// Real keyboard and mouse events sent to the X display through xdotool, so the window's own
/// input path is what the engine sees.
/// </summary>
public static class DesktopInput
{
    /// <summary>Why events cannot be sent here, or null when they can.</summary>
    public static string? UnavailableReason()
    {
        if (Artifacts.NoDisplayReason() is { } reason) return reason;
        try { return Run("version") == 0 ? null : "xdotool does not work on this display"; }
        catch (System.ComponentModel.Win32Exception) { return "xdotool is not installed (it is listed in scripts/apt-packages.txt)"; }
    }

    /// <summary>Runs xdotool with <paramref name="args"/>, waiting at most five seconds.</summary>
    public static int Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        if (!p.WaitForExit(5000))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
        }
        return p.ExitCode;
    }
}
