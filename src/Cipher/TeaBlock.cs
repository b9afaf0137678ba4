using System.Buffers.Binary;

namespace LanternKit.Cipher;

/// <summary>
/// The block function of the game traffic's cipher: 32 TEA cycles on two big-endian signed words, with both right
/// shifts arithmetic (the sign bit is copied in), which is what the game server does and published TEA does not.
/// Shared by the game's socket client and the development server's game server, so it lives in an assembly of its own
/// that depends on nothing else.
/// </summary>
public static class TeaBlock
{
    /// <summary>The environment variable that holds the key, for the client and the development server alike.</summary>
    public const string KeyVariable = "LANTERNKIT_TEA_KEY";

    public const int Cycles = 32;
    public const int Size = 8;
    private const int Delta = unchecked((int)0x9E3779B9);
    private const int FinalSum = unchecked((int)0xC6EF3720);

    /// <summary>Encrypts every 8-byte block of <paramref name="data"/> in place; a trailing partial block is left alone.</summary>
    public static void EncryptBlocks(Span<byte> data, ReadOnlySpan<int> key)
    {
        int k0 = key[0], k1 = key[1], k2 = key[2], k3 = key[3];
        for (var at = 0; at + Size <= data.Length; at += Size)
        {
            var block = data.Slice(at, Size);
            int y = BinaryPrimitives.ReadInt32BigEndian(block), z = BinaryPrimitives.ReadInt32BigEndian(block[4..]);
            var sum = 0;
            unchecked
            {
                for (var i = 0; i < Cycles; i++)
                {
                    sum += Delta;
                    y += ((z << 4) + k0) ^ (z + sum) ^ ((z >> 5) + k1);
                    z += ((y << 4) + k2) ^ (y + sum) ^ ((y >> 5) + k3);
                }
            }
            BinaryPrimitives.WriteInt32BigEndian(block, y);
            BinaryPrimitives.WriteInt32BigEndian(block[4..], z);
        }
    }

    /// <summary>Decrypts every 8-byte block of <paramref name="data"/> in place; a trailing partial block is left alone.</summary>
    public static void DecryptBlocks(Span<byte> data, ReadOnlySpan<int> key)
    {
        int k0 = key[0], k1 = key[1], k2 = key[2], k3 = key[3];
        for (var at = 0; at + Size <= data.Length; at += Size)
        {
            var block = data.Slice(at, Size);
            int y = BinaryPrimitives.ReadInt32BigEndian(block), z = BinaryPrimitives.ReadInt32BigEndian(block[4..]);
            var sum = FinalSum;
            unchecked
            {
                for (var i = 0; i < Cycles; i++)
                {
                    z -= ((y << 4) + k2) ^ (y + sum) ^ ((y >> 5) + k3);
                    y -= ((z << 4) + k0) ^ (z + sum) ^ ((z >> 5) + k1);
                    sum -= Delta;
                }
            }
            BinaryPrimitives.WriteInt32BigEndian(block, y);
            BinaryPrimitives.WriteInt32BigEndian(block[4..], z);
        }
    }

    /// <summary>A length rounded up to whole blocks.</summary>
    public static int PaddedLength(int length) => (length + Size - 1) & ~(Size - 1);

    /// <summary>Reads a key given as four comma-separated signed 32-bit integers; false with the reason otherwise.</summary>
    public static bool TryParseKey(string text, out int[] key, out string error)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        key = new int[4];
        error = "";
        if (parts.Length != 4)
        {
            error = $"it has {parts.Length} numbers, four are needed";
            return false;
        }
        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out key[i]))
            {
                error = $"\"{parts[i]}\" is not a signed 32-bit integer";
                return false;
            }
        }
        return true;
    }
}
