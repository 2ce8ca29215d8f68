/*
 * Starts DemoServer.dll under dotnet and steers it through its standard streams alone. The
 * constructor launches the process, gathers both output streams into one locked buffer and blocks
 * until the two address lines have been printed, so a constructed object already knows its address
 * and update URL. DropAll sends a command on standard input and waits for the printed
 * confirmation, and Dispose closes that input and waits for the exit.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace EndToEnd.Infrastructure;

/// <summary>
/// The demo server as a child process on ephemeral loopback ports: its game address and update URL
/// are read from what it prints. Ends when disposed (its standard input closes).
/// </summary>
public sealed partial class DemoServerProcess : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();

    public string Address { get; }
    public string UpdateUrl { get; }

    public DemoServerProcess(int seed, string? updateDir = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port, so servers running side by side do not
        // collide; the chosen numbers are known only from the printed lines.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "DemoServer.dll"), "--port", "0", "--http-port", "0", "--seed", seed.ToString() })
            start.ArgumentList.Add(a);
        if (updateDir is not null)
        {
            start.ArgumentList.Add("--update");
            start.ArgumentList.Add(updateDir);
        }
        _process = Process.Start(start)!;
        // The handlers run on other threads than the test, so the buffer is touched only under its
        // lock.
        _process.OutputDataReceived += (_, e) => { lock (_output) _output.Append(e.Data).Append('\n'); };
        _process.ErrorDataReceived += (_, e) => { lock (_output) _output.Append(e.Data).Append('\n'); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Address = WaitFor(Listening()).Groups[1].Value;
        UpdateUrl = WaitFor(Updates()).Groups[1].Value;
    }

    /// <summary>The variables that point the hall at this server.</summary>
    public Dictionary<string, string> Environment => new() { ["HALLHOST_SERVER"] = Address, ["HALLHOST_UPDATE"] = UpdateUrl };

    /// <summary>Closes every connection from the server's side.</summary>
    public void DropAll()
    {
        _process.StandardInput.WriteLine("drop");
        _process.StandardInput.Flush();
        WaitFor(Dropped());
    }

    Match WaitFor(Regex pattern)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            string text;
            lock (_output) text = _output.ToString();
            var match = pattern.Match(text);
            if (match.Success)
                return match;
            // The text is tested before this check, and a server that has died ends the wait at
            // once instead of after the full 60 s.
            if (DateTime.UtcNow > deadline || _process.HasExited)
                throw new TimeoutException("the demo server did not print " + pattern + ":\n" + text);
            Thread.Sleep(20);
        }
    }

    [GeneratedRegex(@"Listening on (127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    [GeneratedRegex(@"Updates on (http://\S+/update/)")]
    private static partial Regex Updates();

    [GeneratedRegex(@"Dropped every connection")]
    private static partial Regex Dropped();

    public void Dispose()
    {
        try
        {
            // The end of its input tells the server to stop; one still running after 10 s is
            // killed with its children.
            _process.StandardInput.Close();
            if (!_process.WaitForExit(10_000))
                _process.Kill(entireProcessTree: true);
        }
        finally
        {
            _process.Dispose();
        }
    }
}
