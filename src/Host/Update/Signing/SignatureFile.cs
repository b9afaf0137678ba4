namespace LanternKit.Host.Update;

/// <summary>
/// A ".sig" file: one DER signature (what "openssl dgst -sha256 -sign" writes) or several laid end to end, one per
/// signing key, so a list can be signed by the key that is retiring and the one that replaces it.
/// </summary>
public static class SignatureFile
{
    /// <summary>The largest ".sig" file the host reads: room for dozens of P-256 signatures (at most 72 bytes each).</summary>
    public const int MaxBytes = 4 * 1024;

    private const byte SequenceTag = 0x30;

    /// <summary>The signatures in <paramref name="bytes"/>; bytes that are no run of DER sequences count as one signature, which then fails its check.</summary>
    public static List<byte[]> Split(byte[] bytes)
    {
        var signatures = new List<byte[]>();
        var at = 0;
        while (at < bytes.Length)
        {
            var length = SequenceLength(bytes, at);
            if (length <= 0 || at + length > bytes.Length)
                return [bytes];
            signatures.Add(bytes[at..(at + length)]);
            at += length;
        }
        return signatures;
    }

    /// <summary>Writes the signatures end to end, the form <see cref="Split"/> reads.</summary>
    public static byte[] Join(IEnumerable<byte[]> signatures) => signatures.SelectMany(s => s).ToArray();

    // The whole length (tag and length bytes included) of the DER sequence at 'at', or 0 when there is none.
    private static int SequenceLength(byte[] bytes, int at)
    {
        if (bytes.Length - at < 2 || bytes[at] != SequenceTag)
            return 0;
        int first = bytes[at + 1];
        if (first < 0x80)
            return 2 + first;
        var count = first & 0x7F;
        if (count is 0 or > 2 || bytes.Length - at < 2 + count)
            return 0;
        var length = 0;
        for (var i = 0; i < count; i++)
            length = (length << 8) | bytes[at + 2 + i];
        return 2 + count + length;
    }
}
