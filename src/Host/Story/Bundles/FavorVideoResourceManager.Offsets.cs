using LanternKit.Engine.Core;
using LanternKit.Host.Config;

namespace LanternKit.Host.Story;

// Where a story-video bundle file must be opened: after its prefix for a source bundle, at 0 for an uncompressed copy.
public partial class FavorVideoResourceManager
{
    /// <summary>True when the 7 bytes at <paramref name="offset"/> spell "UnityFS".</summary>
    public static bool HasUnityFsSignature(Stream stream, long offset)
    {
        if (offset < 0 || stream.Length < offset + 7)
            return false;
        Span<byte> bytes = stackalloc byte[7];
        stream.Position = offset;
        return stream.ReadAtLeast(bytes, 7, throwOnEndOfStream: false) == 7 && bytes.SequenceEqual("UnityFS"u8);
    }

    /// <summary>The byte offset at which to open a bundle file: 0 when the archive starts the file, else <see cref="AppConst.EncyptBytesLength"/>.</summary>
    public static ulong ResolveBundleEncryptOffset(string bundlePath) => ResolveBundleEncryptOffset(bundlePath, AppConst.EncyptBytesLength);

    /// <summary>
    /// The byte offset at which to open a bundle file: 0 when the archive starts the file, else the configured
    /// prefix length <paramref name="encryptBytesLength"/> (also on any error, with a warning).
    /// </summary>
    internal static ulong ResolveBundleEncryptOffset(string bundlePath, ulong encryptBytesLength)
    {
        try
        {
            using var file = new FileStream(bundlePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (HasUnityFsSignature(file, 0))
                return 0;
            // Whether or not the signature sits after the prefix, the prefix length is the answer; the
            // probe only distinguishes the uncompressed copies, which have none.
            return encryptBytesLength;
        }
        catch (Exception e)
        {
            EngineLog.Warning("[FavorVideo] 探测 AB offset 失败，回退配置值: " + e.Message);
            return encryptBytesLength;
        }
    }
}
