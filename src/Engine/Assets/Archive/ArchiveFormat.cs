using System.Text;

namespace LanternKit.Engine.Assets.Archive;

/// <summary>Constants and limits of the archive format shared by the reader and the writer.</summary>
public static class ArchiveFormat
{
    /// <summary>The signature string at the start of every archive.</summary>
    public const string Signature = "UnityFS";

    /// <summary>How far into a file the signature is searched for when the prefix length is not known.</summary>
    public const int SignatureSearchLength = 512;

    /// <summary>Format versions from this one on pad the header to 16 bytes.</summary>
    public const uint FirstVersionWithHeaderPadding = 7;

    /// <summary>Most blocks, and most nodes, that one blocks info may list.</summary>
    public const int MaxEntryCount = 100_000;

    /// <summary>Largest uncompressed block accepted; anything larger is a damaged or hostile file.</summary>
    public const int MaxBlockSize = 1 << 30;

    /// <summary>Largest uncompressed blocks info accepted.</summary>
    public const int MaxBlocksInfoSize = 64 << 20;

    /// <summary>Alignment of padded positions, counted from the first byte of the file.</summary>
    public const int Alignment = 16;

    /// <summary>Length of the data hash at the start of the blocks info.</summary>
    public const int HashLength = 16;

    internal static ReadOnlySpan<byte> SignatureBytes => "UnityFS"u8;

    internal static long Align(long position) => (position + Alignment - 1) & ~(long)(Alignment - 1);

    /// <summary>Finds the signature within the first bytes of a file, or -1; used when a file's prefix length is unknown.</summary>
    public static long FindSignature(string path)
    {
        using var file = File.OpenRead(path);
        Span<byte> head = stackalloc byte[SignatureSearchLength];
        int read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return head[..read].IndexOf(SignatureBytes);
    }

    internal static readonly Encoding Utf8 = new UTF8Encoding(false, throwOnInvalidBytes: false);
}
