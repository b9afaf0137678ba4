using System.Security.Cryptography;
using System.Text;

namespace LanternKit.Host.Update;

// MD5 here names files and texts the way the scripts and servers expect; it secures nothing.
#pragma warning disable CA5351
/// <summary>The MD5 digests (32 lower-case hex digits) of texts, files and bytes, and the Base64 form of a text, that scripts and requests sign with.</summary>
internal static class ContentDigests
{
    /// <summary>MD5 of the text's UTF-8 bytes.</summary>
    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>MD5 of the text's ASCII bytes (characters above 127 become "?").</summary>
    public static string Md5Ascii(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(text)));

    public static string Md5File(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            throw new InvalidOperationException("md5file() fail, error:" + ex.Message, ex);
        }
    }

    public static string Md5Bytes(byte[] bytes)
    {
        try
        {
            return Convert.ToHexStringLower(MD5.HashData(bytes));
        }
        catch (Exception ex)
        {
            throw new InvalidOperationException("md5bytes() fail, error:" + ex.Message, ex);
        }
    }

    /// <summary>Base64 of the UTF-8 bytes; the text unchanged when it cannot be encoded.</summary>
    public static string Base64(string? text)
    {
        try
        {
            return Convert.ToBase64String(Encoding.UTF8.GetBytes(text!));
        }
        catch (Exception ex) when (ex is ArgumentNullException or EncoderFallbackException)
        {
            return text!;
        }
    }
}
