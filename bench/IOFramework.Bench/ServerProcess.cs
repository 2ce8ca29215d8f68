using System.Diagnostics;
using System.Globalization;

namespace IOFramework.Bench;

/// <summary>The DemoServer in a child process of its own, so that its loop thread is not ours.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    public ServerProcess()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "DemoServer.dll");
        var start = new ProcessStartInfo("dotnet", [dll, "0"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        _process = Process.Start(start) ?? throw new InvalidOperationException("DemoServer did not start.");
        string? line = _process.StandardOutput.ReadLine();
        const string prefix = "Listening on 127.0.0.1:";
        if (line is null || !line.StartsWith(prefix, StringComparison.Ordinal))
            throw new InvalidOperationException("Unexpected DemoServer output: " + line);
        Port = int.Parse(line[prefix.Length..], CultureInfo.InvariantCulture);
        // Keep reading so that the child never blocks on a full pipe.
        _ = _process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
    }

    public int Port { get; }

    public void Dispose()
    {
        // Closing its input ends the server.
        _process.StandardInput.Close();
        if (!_process.WaitForExit(5000))
            _process.Kill();
        _process.Dispose();
    }
}
