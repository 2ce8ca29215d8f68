using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace DemoServer;

/// <summary>
/// Serves a folder (a release, or any files the hall downloads) over HTTP on loopback at
/// /update/PATH, as static files: range requests, ETags and Last-Modified, correct lengths, every
/// file as bytes whatever its extension. Names that leave the folder, and hidden files, are 404.
/// </summary>
public sealed class UpdateEndpoint : IAsyncDisposable
{
    private readonly WebApplication _app;

    private UpdateEndpoint(WebApplication app) => _app = app;

    /// <summary>The address the endpoint listens on, for example "http://127.0.0.1:5080".</summary>
    public string Address => _app.Urls.First();

    /// <param name="directory">the folder served; null serves nothing (every request is 404)</param>
    /// <param name="https">serve HTTPS on a self-signed development certificate for 127.0.0.1 (made at start, kept in memory)</param>
    public static async Task<UpdateEndpoint> StartAsync(string? directory, IPAddress address, int port, bool https = false)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        var certificate = https ? DevelopmentCertificate() : null;
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, port, listen =>
        {
            if (certificate is not null)
                listen.UseHttps(certificate);
        }));
        var app = builder.Build();
        if (directory is not null)
        {
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(Path.GetFullPath(directory)),
                RequestPath = "/update",
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
                ContentTypeProvider = new FileExtensionContentTypeProvider(new Dictionary<string, string>()),
                // A release changes files in place: a client must ask again, and ranges are kept whole by the ETag.
                OnPrepareResponse = context => context.Context.Response.Headers.CacheControl = "no-cache",
            });
        }
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
        await app.StartAsync().ConfigureAwait(false);
        return new UpdateEndpoint(app);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    static X509Certificate2 DevelopmentCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(30));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }
}
