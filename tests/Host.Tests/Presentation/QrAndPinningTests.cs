/*
 * Checks two things that need an independent counterpart: QR pictures are read back with ZXing,
 * and key pinning is tried against a real HTTPS server on the loopback address.
 * LoopbackHttpsServer makes its own certificate and serves in the background until disposed. Fetch
 * sends one request to it through the engine and steps the runner until the request is done, and
 * the pinning test compares the outcome for different handlers.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine;
using Engine.Web;
using LuaFramework;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;
using WebRequest = Engine.Web.WebRequest;

namespace Host.Tests.Presentation;

public sealed class CreateQRCodeTests
{
    /// <summary>
    /// The second text has characters outside ASCII, so the encoding must survive the round trip as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("https://hall.example/invite?code=8F3K2")]
    [InlineData("邀请码 12345")]
    public void ThePictureReadsBackAsTheText(string text)
    {
        using var runner = new HeadlessRunner(new EngineOptions { EchoLogToConsole = false });
        var sprite = KavrenFrame_CreateQRCode.createQRCode(text);

        Assert.Equal((256, 256), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        // The reader gets the texture's raw bytes, four per pixel in RGBA order, so the array must
        // hold 256 × 256 × 4 bytes.
        var source = new RGBLuminanceSource(sprite.Texture.Pixels.ToArray(), 256, 256, RGBLuminanceSource.BitmapFormat.RGBA32);
        // PURE_BARCODE tells the reader that the image holds just the upright code, so it reads
        // the modules directly and does not search a photo for them.
        var read = new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), new Dictionary<DecodeHintType, object> { [DecodeHintType.PURE_BARCODE] = true });
        Assert.Equal(text, read?.Text);
        // A margin of one module: the corner pixel is light, and dark modules start a few pixels in.
        Assert.Equal(1f, sprite.Texture.GetPixel(0, 0).R);
        Assert.Equal(0f, sprite.Texture.GetPixel(14, 14).R);
    }

    [Fact]
    public void NoTextLeavesTheTextureAsItWasMade()
    {
        using var runner = new HeadlessRunner(new EngineOptions { EchoLogToConsole = false });
        var sprite = KavrenFrame_CreateQRCode.createQRCode(null);
        // A null text still yields a sprite, but no pixel is written: each byte is 0, alpha
        // included.
        Assert.All(sprite.Texture.Pixels.ToArray(), b => Assert.Equal(0, b));
    }
}

/// <summary>An HTTPS server on 127.0.0.1 with a self-signed certificate, answering "pinned" to every request until disposed.</summary>
sealed class LoopbackHttpsServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so parallel runs do not collide; Url reads the
    /// chosen one.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Task _serving;

    public LoopbackHttpsServer()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exported and loaded again so that the certificate carries its own private key and stays
        // usable after key and made are disposed at the end of the constructor.
        Certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
        // Listening must begin before the accept loop runs and before Url is read, since the real
        // port is known only then.
        _listener.Start();
        _serving = Task.Run(ServeAsync);
    }

    public X509Certificate2 Certificate { get; }

    public string Url => $"https://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/check";

    /// <summary>
    /// Accepts until the token is cancelled or the listener stops; either one ends the wait with an
    /// exception, which is the normal way out.
    /// </summary>
    async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Each connection gets its own task, so a slow or refused handshake does not hold up
            // the next client.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        using var ssl = new SslStream(client.GetStream());
                        await ssl.AuthenticateAsServerAsync(Certificate);
                        var buffer = new byte[4096];
                        var head = new StringBuilder();
                        // Reads until the blank line that ends the request head, which may arrive
                        // in several pieces. A read of 0 means the client closed early, and then
                        // nothing is answered.
                        while (!head.ToString().Contains("\r\n\r\n"))
                        {
                            int n = await ssl.ReadAsync(buffer);
                            if (n == 0) return;
                            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                        }
                        // Content-Length 6 matches the word "pinned", and closing the connection
                        // makes each request start with a new handshake, so one handler's verdict
                        // is not carried over to the next.
                        await ssl.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 6\r\nConnection: close\r\n\r\npinned"u8.ToArray());
                    }
                    catch (Exception) { }   // a client that refuses the certificate hangs up
                }
            });
        }
    }

    public void Dispose()
    {
        // The order matters: cancelling and stopping end the accept loop, the wait gives it up to
        // ten seconds to finish, and only then is the certificate released.
        _stop.Cancel();
        _listener.Stop();
        _serving.Wait(TimeSpan.FromSeconds(10));
        Certificate.Dispose();
    }
}

public sealed class CertificatePinningTests
{
    /// <summary>
    /// Runs one request to its end. The network takes real time, not frame time, so the limit of 30
    /// seconds is real time, while the steps let the runner deliver the result.
    /// </summary>
    static WebRequest Fetch(HeadlessRunner runner, string url, CertificateHandler? handler)
    {
        var request = WebRequest.Get(url);
        request.CertificateHandler = handler;
        request.Send();
        runner.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(30));
        return request;
    }

    [Fact]
    public void OnlyThePinnedKeyPasses()
    {
        using var server = new LoopbackHttpsServer();
        using var runner = new HeadlessRunner(new EngineOptions { EchoLogToConsole = false });
        // The pin is the certificate's public key as an upper-case hex string, not a hash of it.
        string key = server.Certificate.GetPublicKeyString();
        using var other = RSA.Create(2048);
        string otherKey = new CertificateRequest("CN=other", other, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)
            .CreateSelfSigned(DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddDays(1)).GetPublicKeyString();

        // The certificate is self-signed, so this success comes from the matching key and not from
        // the platform's check.
        var pinned = Fetch(runner, server.Url, new WebRequestCertificateHandler(key, false));
        Assert.Null(pinned.Error);
        Assert.Equal((200, "pinned"), (pinned.ResponseCode, pinned.Text));

        // Besides a different key, the right key in lower case must fail, since the comparison
        // heeds case. The last handler has the right key but ignores it, which leaves the platform
        // to refuse the self-signed certificate.
        foreach (var handler in new[] { new WebRequestCertificateHandler(otherKey, false), new WebRequestCertificateHandler(key.ToLowerInvariant(), false),
                                        new WebRequestCertificateHandler("", false), new WebRequestCertificateHandler(key, true) })
        {
            var refused = Fetch(runner, server.Url, handler);
            Assert.NotNull(refused.Error);
            // A refusal ends the handshake, so there is no HTTP response and the code stays 0.
            Assert.Equal(0, refused.ResponseCode);
        }
        // Without a handler the platform decides, and it does not trust a self-signed certificate.
        Assert.NotNull(Fetch(runner, server.Url, null).Error);
    }

    [Fact]
    public void IgnoringTheKeyLeavesTheDecisionToThePlatformsCheck()
    {
        // With the second argument true the result equals platformAccepts, and the certificate
        // bytes are not needed, so an empty array will do.
        Assert.True(new WebRequestCertificateHandler("", true).ValidateCertificate([], platformAccepts: true));
        Assert.False(new WebRequestCertificateHandler("00", true).ValidateCertificate([], platformAccepts: false));
        // With pinning on, the platform's yes does not help: the bytes 1, 2, 3 are no certificate
        // with the pinned key, and the answer is false.
        Assert.False(new WebRequestCertificateHandler("00", false).ValidateCertificate([1, 2, 3], platformAccepts: true));
    }
}
