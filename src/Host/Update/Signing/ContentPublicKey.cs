using System.Security.Cryptography;

namespace LanternKit.Host.Update;

/// <summary>The studio's ECDSA P-256 public key that checks the signature of a downloaded resource list.</summary>
public sealed class ContentPublicKey : IDisposable
{
    private const string PemMarker = "-----BEGIN";

    private readonly ECDsa key;

    private ContentPublicKey(ECDsa key) => this.key = key;

    /// <summary>
    /// Reads a key given as PEM ("BEGIN PUBLIC KEY") or as base64 of its SubjectPublicKeyInfo; false with the reason
    /// when the text holds no P-256 public key.
    /// </summary>
    public static bool TryParse(string text, out ContentPublicKey? parsed, out string error)
    {
        parsed = null;
        var key = ECDsa.Create();
        try
        {
            var trimmed = text.Trim();
            if (trimmed.StartsWith(PemMarker, StringComparison.Ordinal))
                key.ImportFromPem(trimmed);
            else
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(trimmed), out _);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            key.Dispose();
            error = "not a PEM or base64 SubjectPublicKeyInfo of an EC key (" + e.Message + ")";
            return false;
        }
        if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
        {
            key.Dispose();
            error = "the key is not on the P-256 curve";
            return false;
        }
        if (HoldsPrivateKey(key))
        {
            key.Dispose();
            error = "it holds a private key, which must never ship with the program; give the public key";
            return false;
        }
        parsed = new ContentPublicKey(key);
        error = "";
        return true;
    }

    /// <summary>Whether <paramref name="signature"/> (DER, as "openssl dgst -sha256 -sign" writes it) signs exactly <paramref name="data"/>.</summary>
    public bool Verify(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        try
        {
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            // A signature that is no DER sequence at all.
            return false;
        }
    }

    public void Dispose() => key.Dispose();

    private static bool HoldsPrivateKey(ECDsa key)
    {
        try
        {
            key.ExportECPrivateKey();
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }
}
