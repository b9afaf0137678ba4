using LanternKit.Host.Update;

namespace LanternKit.Host.Scripting;

public static partial class ScriptUtil
{
    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string md5(string text) => ContentDigests.Md5(text);

    public static string md5file(string path) => ContentDigests.Md5File(path);

    public static string md5bytes(byte[] bytes) => ContentDigests.Md5Bytes(bytes);

    /// <summary>MD5 of the text's ASCII bytes (characters above 127 become "?").</summary>
    public static string MD5Encrypt(string text) => ContentDigests.Md5Ascii(text);

    /// <summary>Base64 of the UTF-8 bytes; the text unchanged when it cannot be encoded.</summary>
    public static string Base64Encode(string? text) => ContentDigests.Base64(text);
}
