using System.Security.Cryptography;

namespace LuaFramework;

/// <summary>
/// The detached signature of a release: ECDSA over P-256 with SHA-256 of the manifest's exact
/// bytes, in the fixed 64-byte form (r then s), stored as base64 text. Keys are PEM: the private key
/// PKCS#8 ("PRIVATE KEY"), the public key SubjectPublicKeyInfo ("PUBLIC KEY").
/// </summary>
public static class ReleaseSignature
{
    /// <summary>A new key pair as PEM texts.</summary>
    public static (string PrivatePem, string PublicPem) NewKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>The public key of a private key, as PEM.</summary>
    public static string PublicOf(string privatePem)
    {
        using var key = ImportPrivate(privatePem);
        return key.ExportSubjectPublicKeyInfoPem();
    }

    public static string Sign(ReadOnlySpan<byte> manifest, string privatePem)
    {
        using var key = ImportPrivate(privatePem);
        return Convert.ToBase64String(key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) + "\n";
    }

    /// <summary>True when <paramref name="signature"/> (the text of a signature file) signs exactly these bytes with the public key.</summary>
    /// <exception cref="InvalidDataException">The public key is not a P-256 public key in PEM.</exception>
    public static bool Verify(ReadOnlySpan<byte> manifest, string signature, string publicPem)
    {
        using var key = ImportPublic(publicPem);
        byte[] raw;
        try
        {
            raw = Convert.FromBase64String(signature.Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        return raw.Length == 64 && key.VerifyData(manifest, raw, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>True when the text holds a private key block of any kind: such text must never ship.</summary>
    public static bool HoldsPrivateKey(ReadOnlySpan<char> text) =>
        text.Contains("PRIVATE KEY-----", StringComparison.Ordinal);

    static ECDsa ImportPrivate(string pem) => Import(pem, includePrivate: true);

    static ECDsa ImportPublic(string pem)
    {
        if (HoldsPrivateKey(pem))
            throw new InvalidDataException("the public key setting holds a private key");
        return Import(pem, includePrivate: false);
    }

    static ECDsa Import(string pem, bool includePrivate)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            CheckCurve(key, includePrivate);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidDataException($"not a P-256 {(includePrivate ? "private" : "public")} key in PEM: " + e.Message);
        }
    }

    static void CheckCurve(ECDsa key, bool includePrivate)
    {
        var parameters = key.ExportParameters(includePrivate);
        if (parameters.Curve.Oid.FriendlyName is not ("nistP256" or "ECDSA_P256") && parameters.Curve.Oid.Value != "1.2.840.10045.3.1.7")
            throw new CryptographicException("the key is not on the P-256 curve");
    }
}
