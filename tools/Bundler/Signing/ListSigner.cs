using System.Security.Cryptography;

namespace LanternKit.Bundler.Signing;

/// <summary>The studio's ECDSA P-256 private key, which signs the exact bytes of a resource list into its ".sig" file.</summary>
internal sealed class ListSigner : IDisposable
{
    /// <summary>Suffix of the signature file written beside the list.</summary>
    public const string SignatureSuffix = ".sig";

    readonly ECDsa key;

    ListSigner(ECDsa key) => this.key = key;

    /// <summary>Reads a PEM private key ("BEGIN PRIVATE KEY" or "BEGIN EC PRIVATE KEY", as keygen and openssl write them) on the P-256 curve.</summary>
    public static ListSigner Load(string pemPath)
    {
        if (!File.Exists(pemPath))
            throw new UsageException($"--sign: key file \"{pemPath}\" does not exist (make one with: lanternkit-bundle keygen DIR)");
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(pemPath));
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new UsageException($"--sign: \"{pemPath}\" holds no EC private key in PEM ({e.Message})");
        }
        if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
        {
            key.Dispose();
            throw new UsageException($"--sign: the key in \"{pemPath}\" is not on the P-256 curve");
        }
        try
        {
            // A public key alone imports too, and only fails when it is asked to sign.
            key.ExportECPrivateKey();
        }
        catch (CryptographicException)
        {
            key.Dispose();
            throw new UsageException($"--sign: \"{pemPath}\" holds a public key; give the private key");
        }
        return new ListSigner(key);
    }

    /// <summary>DER signature (SHA-256) of the bytes, the format "openssl dgst -sha256 -sign" writes.</summary>
    public byte[] Sign(ReadOnlySpan<byte> data) => key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

    public void Dispose() => key.Dispose();
}
