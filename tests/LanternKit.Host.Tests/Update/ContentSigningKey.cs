using System.Security.Cryptography;
using LanternKit.Host.Config;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Update;

/// <summary>
/// A studio key for a test: configures its public key as the host's contentPublicKey (restored on dispose), and
/// writes signed lists with SHA-256 entries into a <see cref="ContentFolder"/>.
/// </summary>
internal sealed class ContentSigningKey : IDisposable
{
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly bool configured;

    /// <summary>A new key; with <paramref name="configure"/> the host is set to check content against it until disposed.</summary>
    public ContentSigningKey(bool configure = true)
    {
        configured = configure;
        if (configure)
            Configure(PublicKeyBase64);
    }

    public string PublicKeyBase64 => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    public string PublicKeyPem => key.ExportSubjectPublicKeyInfoPem();

    public string PrivateKeyPem => key.ExportPkcs8PrivateKeyPem();

    public static void Configure(string publicKey) => AppConst.ApplyDeployment(new DeploymentSettings { ContentPublicKey = publicKey });

    public static string SignatureOf(ContentFolder content) => Path.Combine(content.PackageFolder, ContentSigning.SIGNATURE_FILE);

    /// <summary>The entry of a package file with its real CRC, size and SHA-256.</summary>
    public static ResourceFile Entry(ContentFolder content, string name)
    {
        var entry = ContentFolder.Entry(name, Path.Combine(content.PackageFolder, name));
        entry.sha256 = FileToSHA256.GetFileSHA256(Path.Combine(content.PackageFolder, name));
        return entry;
    }

    /// <summary>Writes the list of the given package files with SHA-256 entries and signs it.</summary>
    public void WriteSignedList(ContentFolder content, params string[] names) =>
        WriteSignedList(content, names.Select(n => Entry(content, n)).ToArray());

    public void WriteSignedList(ContentFolder content, params ResourceFile[] entries)
    {
        content.WriteList(entries);
        Sign(content);
    }

    /// <summary>Signs the package's current list into "files.unity3d.sig" as openssl would (DER), and its version file when it has one.</summary>
    public void Sign(ContentFolder content)
    {
        SignFile(Path.Combine(content.PackageFolder, UpdateConfigs.FILES));
        var versionFile = Path.Combine(content.PackageFolder, UpdateConfigs.VERSION_FILE);
        if (File.Exists(versionFile))
            SignFile(versionFile);
    }

    /// <summary>Writes the DER signature of the file into FILE.sig, replacing what was there.</summary>
    public void SignFile(string path) => File.WriteAllBytes(path + ".sig", SignatureOfBytes(File.ReadAllBytes(path)));

    public byte[] SignatureOfBytes(byte[] data) => key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

    public void Dispose()
    {
        if (configured)
            AppConst.ApplyDeployment(new DeploymentSettings().WithEnvironment());
        key.Dispose();
    }
}
