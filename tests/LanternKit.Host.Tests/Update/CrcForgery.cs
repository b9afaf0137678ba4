using System.Buffers.Binary;
using System.IO.Hashing;

namespace LanternKit.Host.Tests.Update;

/// <summary>Makes other bytes with a chosen CRC-32 by setting four bytes: what anyone on the path can do in microseconds.</summary>
internal static class CrcForgery
{
    private const uint Polynomial = 0xEDB88320;
    private static readonly uint[] Table = MakeTable();
    private static readonly byte[] IndexOfTopByte = MakeInverse();

    /// <summary>Replaces the last four bytes of <paramref name="data"/> so that its CRC-32 becomes <paramref name="crc"/>.</summary>
    public static byte[] WithCrc(byte[] data, uint crc)
    {
        var forged = (byte[])data.Clone();
        var prefix = forged.AsSpan(0, forged.Length - 4);
        // The register after the prefix, XORed with four bytes and run over four zero bytes, must give the target register.
        uint before = ~Crc32.HashToUInt32(prefix);
        uint wanted = ~crc;
        for (int i = 0; i < 4; i++)
        {
            byte index = IndexOfTopByte[wanted >> 24];
            wanted = ((wanted ^ Table[index]) << 8) | index;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(forged.AsSpan(forged.Length - 4), before ^ wanted);
        return forged;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? Polynomial ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static byte[] MakeInverse()
    {
        var inverse = new byte[256];
        for (int n = 0; n < 256; n++)
            inverse[Table[n] >> 24] = (byte)n;
        return inverse;
    }
}
