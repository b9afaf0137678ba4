using System.Globalization;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Update;

/// <summary>
/// Whether downloaded content is verified, with the studio's public keys from the deployment settings: the signatures
/// of the version file and of the resource list, the SHA-256 every list entry must carry, and the hash comparison of
/// persistent files.
/// </summary>
public static class ContentSigning
{
    /// <summary>The signature of "files.unity3d", beside it on the content server and in the persistent directory.</summary>
    public const string SIGNATURE_FILE = UpdateConfigs.FILES + ".sig";

    /// <summary>The signature of the content server's "version.txt", beside it.</summary>
    public const string VERSION_SIGNATURE_FILE = UpdateConfigs.VERSION_FILE + ".sig";

    private static readonly object KeyLock = new();
    private static string? parsedText;
    private static List<ContentPublicKey> parsedKeys = [];
    private static string parseError = "";

    /// <summary>A public key is configured (usable or not: a broken one refuses every list rather than trust it).</summary>
    public static bool IsOn => ConfiguredKeys().Any();

    /// <summary>
    /// Logs at start-up how downloaded content is treated; without a key, one warning. The keys themselves are parsed by
    /// <see cref="CheckKey"/> after the boot (its first use of the crypto library cost a tenth of the boot) or by the
    /// first signature check, whichever comes first.
    /// </summary>
    public static void LogMode()
    {
        var count = ConfiguredKeys().Count();
        if (count == 0)
            BaseLogger.LogWarning("Content signatures are not checked: set contentPublicKey in the settings file or LANTERNKIT_CONTENT_PUBLIC_KEY to the studio's public key.");
        else if (count == 1)
            BaseLogger.Log("Content signatures are checked with the configured contentPublicKey.");
        else
            BaseLogger.Log(string.Format(CultureInfo.InvariantCulture, "Content signatures are checked with the {0} configured keys (contentPublicKey and contentPublicKeys).", count));
    }

    /// <summary>Parses the configured keys, so that an unusable one is told once, soon after start-up, and not only
    /// when an update first checks a list.</summary>
    public static void CheckKey()
    {
        if (IsOn)
            _ = TryGetKeys(out _, out _);
    }

    /// <summary>Why the list at <paramref name="listPath"/> is not signed by a configured key, or null when it is.</summary>
    public static string? CheckListSignature(string listPath, string signaturePath)
    {
        byte[] list, signature;
        try
        {
            if (!File.Exists(signaturePath))
                return SIGNATURE_FILE + " is missing";
            if (new FileInfo(signaturePath).Length > SignatureFile.MaxBytes)
                return string.Format(CultureInfo.InvariantCulture, "{0} is larger than its cap of {1} bytes", SIGNATURE_FILE, SignatureFile.MaxBytes);
            signature = File.ReadAllBytes(signaturePath);
            list = File.ReadAllBytes(listPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot read the list or its signature: " + e.Message;
        }
        return CheckSignature(list, signature, UpdateConfigs.FILES);
    }

    /// <summary>Why <paramref name="signatureFile"/> (its ".sig") does not sign <paramref name="data"/> (the file <paramref name="fileName"/>) with a configured key, or null when it does.</summary>
    public static string? CheckSignature(byte[] data, byte[] signatureFile, string fileName)
    {
        if (!TryGetKeys(out var keys, out var error))
            return error;
        if (signatureFile.Length == 0)
            return fileName + ".sig is empty";
        var signatures = SignatureFile.Split(signatureFile);
        if (keys.Any(key => signatures.Any(signature => key.Verify(data, signature))))
            return null;
        var which = keys.Count == 1 ? "the configured key" : string.Format(CultureInfo.InvariantCulture, "any of the {0} configured keys", keys.Count);
        return string.Format(CultureInfo.InvariantCulture, "{0}.sig does not sign this {0} with {1}", fileName, which);
    }

    /// <summary>With a key, why a signed list is still unusable (an entry without a SHA-256); null when it is usable.</summary>
    public static string? CheckListHashes(IEnumerable<ResourceFile> files)
    {
        if (!IsOn)
            return null;
        var unhashed = files.FirstOrDefault(f => !FileToSHA256.IsHashText(f.sha256));
        return unhashed is null ? null : "entry without sha256: " + unhashed.fileName;
    }

    /// <summary>The SHA-256 the download of <paramref name="entry"/> must match: its own with a key, none without.</summary>
    public static string ExpectedHash(ResourceFile entry) => IsOn ? entry.sha256 : "";

    /// <summary>
    /// With a key, hashes the scanned persistent files (in parallel) so the comparison can tell a CRC-forged copy;
    /// partial downloads and the files <paramref name="skip"/> names are never compared, so they are not read.
    /// </summary>
    public static void AddHashes(List<ResourceFile> scanned, string root, Func<string, bool> skip)
    {
        if (!IsOn)
            return;
        var compared = scanned.Where(f => !skip(f.fileName) && !f.fileName.EndsWith(UpdateConfigs.TMP_SUFFIX, StringComparison.Ordinal));
        Parallel.ForEach(compared, f => f.sha256 = FileToSHA256.GetFileSHA256(root + f.fileName));
    }

    /// <summary>Whether a persistent copy is the listed file: same CRC, and with a key the same SHA-256.</summary>
    public static bool SameContent(ResourceFile listed, ResourceFile persistent) =>
        listed.crc == persistent.crc && (!IsOn || listed.sha256 == persistent.sha256);

    // contentPublicKey first, then contentPublicKeys, blank ones left out, each under the name the settings give it.
    private static IEnumerable<(string Name, string Text)> ConfiguredKeys()
    {
        if (!string.IsNullOrWhiteSpace(AppConst.ContentPublicKey))
            yield return ("contentPublicKey", AppConst.ContentPublicKey);
        var more = AppConst.ContentPublicKeys;
        for (var i = 0; i < more.Count; i++)
        {
            if (!string.IsNullOrWhiteSpace(more[i]))
                yield return (string.Format(CultureInfo.InvariantCulture, "contentPublicKeys[{0}]", i), more[i]);
        }
    }

    // The configured texts are parsed once; one unusable key refuses everything (never a quiet fall back to the
    // others), and is told when it is parsed.
    private static bool TryGetKeys(out List<ContentPublicKey> keys, out string error)
    {
        var configured = ConfiguredKeys().ToList();
        var text = string.Join('\0', configured.Select(k => k.Text));
        var parsedNow = false;
        lock (KeyLock)
        {
            if (text != parsedText)
            {
                foreach (var old in parsedKeys)
                    old.Dispose();
                parsedKeys = [];
                parseError = "";
                foreach (var (name, keyText) in configured)
                {
                    if (ContentPublicKey.TryParse(keyText, out var key, out var reason))
                    {
                        parsedKeys.Add(key!);
                        continue;
                    }
                    parseError = name + " is unusable (" + reason + ")";
                    break;
                }
                if (parseError.Length > 0)
                {
                    foreach (var key in parsedKeys)
                        key.Dispose();
                    parsedKeys = [];
                }
                parsedText = text;
                parsedNow = true;
            }
            keys = parsedKeys;
            error = parseError;
        }
        if (parsedNow && error.Length > 0)
            BaseLogger.LogError(error + "; every downloaded resource list is refused until it is fixed.");
        return error.Length == 0 && keys.Count > 0;
    }
}
