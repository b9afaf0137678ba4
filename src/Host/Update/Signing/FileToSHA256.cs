using System.Security.Cryptography;

namespace LanternKit.Host.Update;

/// <summary>SHA-256 of files as lower-case hex, the strong hash a signed resource list gives every file.</summary>
public static class FileToSHA256
{
    /// <summary>What a missing or unreadable file gives; it equals no hash text.</summary>
    public const string MissingFile = "-";

    private const int StreamBlockSize = 65536;

    /// <summary>SHA-256 of a file, or "-" when the file is missing or unreadable.</summary>
    public static string GetFileSHA256(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
            return MissingFile;
        try
        {
            using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, StreamBlockSize);
            return Convert.ToHexStringLower(SHA256.HashData(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return MissingFile;
        }
    }

    /// <summary>SHA-256 of bytes as lower-case hex.</summary>
    public static string GetSHA256(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Whether a text is a SHA-256 as the list writes it: 64 lower-case hex digits.</summary>
    public static bool IsHashText(string? text) =>
        text is { Length: 64 } && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>True when no hash is expected, else whether the file's SHA-256 equals it.</summary>
    public static bool Matches(string filePath, string? expected) =>
        string.IsNullOrEmpty(expected) || GetFileSHA256(filePath) == expected;
}
