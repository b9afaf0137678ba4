namespace LanternKit.Assets.Tests.Support;

/// <summary>
/// The LZ4 block rules written as plainly as possible, byte by byte, for differential tests of the fast decoder.
/// (K4os's decoder also enforces the encoder's end-of-block margins, so it rejects some blocks these rules accept.)
/// </summary>
public static class PlainLz4Decoder
{
    public static bool Decode(byte[] src, byte[] dst, int dstLen)
    {
        if (src.Length == 0)
            return dstLen == 0;
        int ip = 0;
        int op = 0;
        while (true)
        {
            if (ip >= src.Length)
                return false;
            int token = src[ip++];
            long literal = token >> 4;
            if (literal == 15 && !Extend(src, ref ip, ref literal))
                return false;
            if (literal > src.Length - ip || literal > dstLen - op)
                return false;
            for (int i = 0; i < literal; i++)
                dst[op++] = src[ip++];
            if (ip == src.Length)
                return op == dstLen;
            if (src.Length - ip < 2)
                return false;
            int offset = src[ip] | src[ip + 1] << 8;
            ip += 2;
            if (offset == 0 || offset > op)
                return false;
            long match = token & 15;
            if (match == 15 && !Extend(src, ref ip, ref match))
                return false;
            match += 4;
            if (match > dstLen - op)
                return false;
            for (int i = 0; i < match; i++, op++)
                dst[op] = dst[op - offset];
        }
    }

    static bool Extend(byte[] src, ref int ip, ref long length)
    {
        int next;
        do
        {
            if (ip >= src.Length)
                return false;
            next = src[ip++];
            length += next;
            if (length > int.MaxValue)
                return false;
        }
        while (next == 255);
        return true;
    }
}
