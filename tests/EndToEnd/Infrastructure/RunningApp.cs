using System.Diagnostics;
using System.Text;

namespace EndToEnd.Infrastructure;

/// <summary>An App process that keeps running while a test acts on it; killed on dispose.</summary>
public sealed class RunningApp : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();

    RunningApp(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static RunningApp Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    /// <summary>As <see cref="Start(string[])"/>, with these environment variables set for the App.</summary>
    public static RunningApp Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "App.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return new RunningApp(Process.Start(start)!);
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Waits, to a generous deadline, until the output holds <paramref name="text"/> after <paramref name="from"/>.</summary>
    public void WaitFor(string text, int from = 0, double seconds = 60, int pollMs = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (Output.IndexOf(text, from, StringComparison.Ordinal) < 0)
        {
            if (DateTime.UtcNow > deadline || _process.HasExited && Output.IndexOf(text, from, StringComparison.Ordinal) < 0 && _process.WaitForExit(1000))
                throw new TimeoutException($"the App did not print \"{text}\":\n{Output}");
            Thread.Sleep(pollMs);
        }
    }

    /// <summary>Ends the process at once (SIGKILL where there are signals), as a crash or a pulled battery would.</summary>
    public void KillNow()
    {
        if (!_process.HasExited)
            _process.Kill();
        _process.WaitForExit();
    }

    void Append(string? line)
    {
        // A null line marks the end of a stream and carries no text.
        if (line is null) return;
        lock (_output) _output.Append(line).Append('\n');
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        // Kill does not wait, so this does: for the process to end and for both redirected streams
        // to finish, before the handle is released.
        _process.WaitForExit();
        _process.Dispose();
    }
}
