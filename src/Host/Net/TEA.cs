using System.Buffers.Binary;
using LanternKit.Cipher;
using LanternKit.Host.Config;

namespace LanternKit.Host.Net;

/// <summary>
/// The frame cipher of the game traffic: zero-padded TEA blocks without chaining, keyed by the deployment's
/// <c>teaKey</c>. <see cref="Encode"/> makes a whole outgoing frame with its 2-byte length; <see cref="Decode"/>
/// opens the ciphertext of an incoming frame.
/// </summary>
public sealed class TEA
{
    public const int TIMES = TeaBlock.Cycles;

    /// <summary>The four key words of the deployment, or null when none is set (then nothing can be encrypted).</summary>
    public static int[]? KEY => AppConst.TeaKey;

    /// <summary>The outgoing frame for a plaintext packet: its length in 2 big-endian bytes, then the padded ciphertext.</summary>
    public byte[] Encode(byte[] message)
    {
        var key = RequireKey();
        var frame = new byte[2 + TeaBlock.PaddedLength(message.Length)];
        message.CopyTo(frame, 2);
        TeaBlock.EncryptBlocks(frame.AsSpan(2), key);
        BinaryPrimitives.WriteUInt16BigEndian(frame, unchecked((ushort)message.Length));
        return frame;
    }

    /// <summary>Decrypts <paramref name="data"/> in place and returns its first <paramref name="len"/> bytes (the array itself when nothing is cut).</summary>
    public byte[] Decode(byte[] data, int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, data.Length);
        TeaBlock.DecryptBlocks(data, RequireKey());
        return len == data.Length ? data : data[..len];
    }

    private static int[] RequireKey() => KEY ?? throw new InvalidOperationException(NetworkSettings.MissingKeyText);
}
