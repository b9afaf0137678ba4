using GameCore;
using GameLogic;

namespace ResUpdate;

/// <summary>
/// Whether downloaded content is verified, with the studio's public key from the deployment settings: the signature
/// of the resource list, the SHA-256 every list entry must carry, and the hash comparison of persistent files.
/// </summary>
public static class ContentSigning
{
    /// <summary>The signature of "files.unity3d", beside it on the content server and in the persistent directory.</summary>
    public const string SIGNATURE_FILE = UpdateConfigs.FILES + ".sig";

    private static readonly object KeyLock = new();
    private static string? parsedText;
    private static ContentPublicKey? parsedKey;
    private static string parseError = "";

    /// <summary>A public key is configured (usable or not: a broken one refuses every list rather than trust it).</summary>
    public static bool IsOn => !string.IsNullOrWhiteSpace(AppConst.ContentPublicKey);

    /// <summary>
    /// Logs at start-up how downloaded content is treated; without a key, one warning. The key itself is parsed by
    /// <see cref="CheckKey"/> after the boot (its first use of the crypto library cost a tenth of the boot) or by the
    /// first signature check, whichever comes first.
    /// </summary>
    public static void LogMode()
    {
        if (!IsOn)
            BaseLogger.LogWarning("Content signatures are not checked: set contentPublicKey in the settings file or LANTERNKIT_CONTENT_PUBLIC_KEY to the studio's public key.");
        else
            BaseLogger.Log("Content signatures are checked with the configured contentPublicKey.");
    }

    /// <summary>Parses the configured key, so that an unusable one is told once, soon after start-up, and not only
    /// when an update first checks a list.</summary>
    public static void CheckKey()
    {
        if (IsOn)
            _ = TryGetKey(out _, out _);
    }

    /// <summary>Why the list at <paramref name="listPath"/> is not signed by the configured key, or null when it is.</summary>
    public static string? CheckListSignature(string listPath, string signaturePath)
    {
        if (!TryGetKey(out var key, out var error))
            return "contentPublicKey is unusable: " + error;
        byte[] list, signature;
        try
        {
            if (!File.Exists(signaturePath))
                return SIGNATURE_FILE + " is missing";
            signature = File.ReadAllBytes(signaturePath);
            list = File.ReadAllBytes(listPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot read the list or its signature: " + e.Message;
        }
        if (signature.Length == 0)
            return SIGNATURE_FILE + " is empty";
        return key!.Verify(list, signature) ? null : SIGNATURE_FILE + " does not sign this " + UpdateConfigs.FILES + " with the configured key";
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

    // Each configured text is parsed once; an unusable one is told when it is parsed.
    private static bool TryGetKey(out ContentPublicKey? key, out string error)
    {
        var text = AppConst.ContentPublicKey;
        var parsedNow = false;
        lock (KeyLock)
        {
            if (text != parsedText)
            {
                parsedKey?.Dispose();
                _ = ContentPublicKey.TryParse(text, out parsedKey, out parseError);
                parsedText = text;
                parsedNow = true;
            }
            key = parsedKey;
            error = parseError;
        }
        if (parsedNow && key is null)
            BaseLogger.LogError("contentPublicKey is unusable (" + error + "); every downloaded resource list is refused until it is fixed.");
        return key is not null;
    }
}
