using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace DemoServer;

/// <summary>
/// Serves the files of an update package (a hall list and the bundles it names) over HTTP on
/// loopback: GET /update/NAME gives the file NAME of the package directory. Names are single file
/// names of that directory; anything else is 404.
/// </summary>
public sealed class UpdateEndpoint : IAsyncDisposable
{
    private readonly WebApplication _app;

    private UpdateEndpoint(WebApplication app) => _app = app;

    /// <summary>The address the endpoint listens on, for example "http://127.0.0.1:5080".</summary>
    public string Address => _app.Urls.First();

    /// <param name="directory">the update package; null serves nothing (every request is 404)</param>
    public static async Task<UpdateEndpoint> StartAsync(string? directory, IPAddress address, int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, port));
        var app = builder.Build();
        var root = directory is null ? null : Path.GetFullPath(directory);
        app.MapGet("/update/{name}", (string name) =>
        {
            if (root is null || !IsPlainName(name))
                return Results.NotFound();
            var path = Path.Combine(root, name);
            return File.Exists(path) ? Results.File(path, "application/octet-stream") : Results.NotFound();
        });
        await app.StartAsync().ConfigureAwait(false);
        return new UpdateEndpoint(app);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    // One file name of the directory: no separators, no parent, nothing hidden.
    private static bool IsPlainName(string name) =>
        name.Length > 0 && !name.StartsWith('.') && name.IndexOfAny(['/', '\\', ':']) < 0 && name == Path.GetFileName(name);
}
