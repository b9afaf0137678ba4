using System.Globalization;
using System.IO.Hashing;
using System.Text;

namespace LanternKit.Host.Update;

/// <summary>CRC-32 (IEEE 802.3) of files, streams, bytes and text, as unsigned decimal text; every file check of the host uses it.</summary>
public static class FileToCRC32
{
    /// <summary>What a missing or unreadable file gives; it equals no CRC text.</summary>
    public const string MissingFile = "-";

    const int StreamBlockSize = 65536;

    /// <summary>CRC-32 of a file, or "-" when the path is empty or the file is missing or unreadable.</summary>
    public static string GetFileCRC32(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
            return MissingFile;
        try
        {
            using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, StreamBlockSize);
            return GetCRC32(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return MissingFile;
        }
    }

    /// <summary>CRC-32 of a text's UTF-8 bytes.</summary>
    public static string GetStrCRC32(string str) => GetCRC32(Encoding.UTF8.GetBytes(str ?? ""));

    /// <summary>CRC-32 of a stream from its current position to its end.</summary>
    public static string GetCRC32(Stream stream)
    {
        var crc = new Crc32();
        byte[] block = new byte[StreamBlockSize];
        int read;
        while ((read = stream.Read(block, 0, block.Length)) > 0)
            crc.Append(block.AsSpan(0, read));
        return crc.GetCurrentHashAsUInt32().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>CRC-32 of a byte array.</summary>
    public static string GetCRC32(byte[] bytes) => Crc32Of(bytes).ToString(CultureInfo.InvariantCulture);

    /// <summary>The CRC-32 of bytes as a number: the one routine behind every checksum of the host.</summary>
    internal static uint Crc32Of(ReadOnlySpan<byte> bytes) => Crc32.HashToUInt32(bytes);
}
