using System.Security.Cryptography.X509Certificates;
using Engine.Web;

namespace LuaFramework;

/// <summary>
/// Pins the server key of a script's secure web requests: a certificate passes only when its
/// public key, as the platform writes it in hexadecimal, is <see cref="publicKey"/> exactly. With
/// <see cref="ignoreCheckKey"/> the key is not compared and the platform's own check of the trust
/// chain and host name decides. An empty key never matches.
/// </summary>
public sealed class WebRequestCertificateHandler : CertificateHandler
{
    public readonly string publicKey;
    public readonly bool ignoreCheckKey;

    public WebRequestCertificateHandler(string publicKey, bool ignoreCheck)
    {
        this.publicKey = publicKey ?? "";
        ignoreCheckKey = ignoreCheck;
    }

    public override bool ValidateCertificate(byte[] certificateData, bool platformAccepts)
    {
        if (ignoreCheckKey)
            return platformAccepts;
        if (publicKey.Length == 0)
            return false;
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificate(certificateData);
            return string.Equals(certificate.GetPublicKeyString(), publicKey, StringComparison.Ordinal);
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            return false;
        }
    }
}
