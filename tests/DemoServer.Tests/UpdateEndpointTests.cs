/*
 * Serves a temporary folder through UpdateEndpoint on loopback and downloads from it, once over
 * HTTP and once over HTTPS. The constructor lays out a served file, a dot file and a file beside
 * the folder, and Dispose removes them. The test fetches the file whole, reuses that answer's ETag
 * to fetch its tail, then asks for names that must answer 404.
 */
using System.Net;
using System.Net.Http.Headers;

namespace DemoServer.Tests;

/// <summary>The update endpoint as the updater uses it: static files with ranges and ETags, nothing outside its folder.</summary>
public sealed class UpdateEndpointTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "demoserver-update-" + Guid.NewGuid().ToString("N"));
    readonly byte[] _bundle = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 31)).ToArray();

    public UpdateEndpointTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "DUMA"));
        File.WriteAllBytes(Path.Combine(_dir, "DUMA", "dumalua.abdata"), _bundle);
        File.WriteAllText(Path.Combine(_dir, ".hidden"), "secret");
        // Lands in the temp directory itself, next to _dir, so Dispose has to delete it
        // separately; the GUID in its name keeps runs apart.
        File.WriteAllText(Path.Combine(_dir, "..", "outside-" + Path.GetFileName(_dir)), "outside");
    }

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        File.Delete(Path.Combine(_dir, "..", "outside-" + Path.GetFileName(_dir)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AFileComesWholeOrFromAByteWithItsETagAndNothingOutsideTheFolderComesAtAll(bool https)
    {
        // Port 0 lets the system pick a free port, so the URL has to come from endpoint.Address.
        await using var endpoint = await UpdateEndpoint.StartAsync(_dir, IPAddress.Loopback, 0, https);
        // The development certificate is the test's to trust, as a studio's machine would.
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true });
        var url = endpoint.Address + "/update/";
        Assert.StartsWith(https ? "https://" : "http://", url);

        using var whole = await http.GetAsync(url + "DUMA/dumalua.abdata");
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(_bundle, await whole.Content.ReadAsByteArrayAsync());
        Assert.Equal("bytes", whole.Headers.AcceptRanges.Single());
        var etag = whole.Headers.ETag!;

        using var request = new HttpRequestMessage(HttpMethod.Get, url + "DUMA/dumalua.abdata");
        request.Headers.Range = new RangeHeaderValue(65_536, null);
        // If-Range asks for the range only while the ETag still matches; a mismatch brings the
        // whole file with 200 instead of 206.
        request.Headers.IfRange = new RangeConditionHeaderValue(etag);
        using var part = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal((65_536L, 99_999L, 100_000L), (part.Content.Headers.ContentRange!.From!.Value, part.Content.Headers.ContentRange.To!.Value, part.Content.Headers.ContentRange.Length!.Value));
        // The byte pattern repeats every 256 bytes and 65,536 is a multiple of 256, so the offset
        // is proved by Content-Range above; this line proves the 34,464 bytes and their values.
        Assert.Equal(_bundle[65_536..], await part.Content.ReadAsByteArrayAsync());

        foreach (var name in new[] { ".hidden", "../outside-" + Path.GetFileName(_dir), "%2e%2e/outside-" + Path.GetFileName(_dir), "missing.abdata" })
        {
            using var refused = await http.GetAsync(url + name);
            Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        }
    }
}
