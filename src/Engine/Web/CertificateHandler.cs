namespace Engine.Web;

/// <summary>
/// Decides whether a secure web request trusts its server's certificate. The engine asks it once per
/// connection, on a network thread, so an implementation must not touch engine objects.
/// </summary>
public abstract class CertificateHandler
{
    /// <param name="certificateData">The server certificate, DER-encoded.</param>
    /// <param name="platformAccepts">Whether the platform's own check (trust chain and host name) passed.</param>
    /// <returns>True to go on with the request.</returns>
    public abstract bool ValidateCertificate(byte[] certificateData, bool platformAccepts);
}
