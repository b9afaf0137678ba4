using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LanternKit.Engine.Assets.Archive;

/// <summary>Decoder of the LZ4 block format, for archive blocks and for the story-video bundle rewrite.</summary>
public static class Lz4BlockCodec
{
    const int MinMatch = 4;
    const int LengthNibbleMax = 15;

    // Runs are copied in whole chunks when both buffers have room for the last one; the bytes past the run are
    // rewritten by the next sequence. This beats one exact copy of the run's length, which is a call.
    const int WideCopy = 16;
    const int NarrowCopy = 8;
    const int LiteralChunk = 32;
    const int ShortPatternMatch = 32;

    // Output room for a short sequence's chunks: 14 literals copied as 16, then a match of up to 18 copied as 24.
    const int ShortSequenceRoom = 14 + 3 * NarrowCopy + 2;

    /// <summary>
    /// Decodes <paramref name="srcLen"/> bytes of <paramref name="src"/> from <paramref name="srcOff"/> into
    /// <paramref name="dst"/> from index 0. True only when the input is used up and exactly
    /// <paramref name="dstLen"/> bytes came out; any damaged input or bad range gives false.
    /// </summary>
    public static bool Decode(byte[] src, int srcOff, int srcLen, byte[] dst, int dstLen)
    {
        if (src is null || dst is null || srcOff < 0 || srcLen < 0 || dstLen < 0
            || srcOff > src.Length - srcLen || dstLen > dst.Length)
            return false;
        return Decode(src.AsSpan(srcOff, srcLen), dst.AsSpan(0, dstLen));
    }

    /// <summary>Decodes all of <paramref name="source"/> into exactly all of <paramref name="destination"/>.</summary>
    // Compiled fully at once: a story's rewrite decodes a few hundred blocks, too few for the loop to reach its
    // optimised tier in time, and that first rewrite is the one the player waits for.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool Decode(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        if (source.IsEmpty)
            return destination.IsEmpty;

        ref byte src = ref MemoryMarshal.GetReference(source);
        ref byte dst = ref MemoryMarshal.GetReference(destination);
        nint inputEnd = source.Length;
        nint outputEnd = destination.Length;
        nint ip = 0;
        nint op = 0;

        while (true)
        {
            if (ip >= inputEnd)
                return false;
            uint token = Unsafe.Add(ref src, ip++);

            // Most sequences have short literals and a short, not too near match; with room in both buffers
            // they are copied in fixed chunks without the checks below.
            if (token < LengthNibbleMax << 4 && (token & LengthNibbleMax) != LengthNibbleMax
                && inputEnd - ip >= WideCopy && outputEnd - op >= ShortSequenceRoom)
            {
                nint shortLiteral = (nint)(token >> 4);
                Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, op), ref Unsafe.Add(ref src, ip), WideCopy);
                ip += shortLiteral;
                op += shortLiteral;
                nint shortOffset = Unsafe.Add(ref src, ip) | (nint)Unsafe.Add(ref src, ip + 1) << 8;
                ip += 2;
                if (shortOffset < NarrowCopy || shortOffset > op)
                {
                    if (shortOffset == 0 || shortOffset > op)
                        return false;
                    CopyMatch(ref dst, op, shortOffset, (nint)(token & LengthNibbleMax) + MinMatch, outputEnd);
                }
                else
                {
                    // Three chunks cover the longest short match (18); each reads only bytes already written.
                    ref byte from = ref Unsafe.Add(ref dst, op - shortOffset);
                    ref byte to = ref Unsafe.Add(ref dst, op);
                    Unsafe.CopyBlockUnaligned(ref to, ref from, NarrowCopy);
                    Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref to, NarrowCopy), ref Unsafe.Add(ref from, NarrowCopy), NarrowCopy);
                    Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref to, 2 * NarrowCopy), ref Unsafe.Add(ref from, 2 * NarrowCopy), NarrowCopy);
                }
                op += (nint)(token & LengthNibbleMax) + MinMatch;
                continue;
            }

            nint literal = (nint)(token >> 4);
            if (literal == LengthNibbleMax && !AddLengthExtension(ref src, ref ip, inputEnd, ref literal))
                return false;
            if (literal <= WideCopy && inputEnd - ip >= WideCopy && outputEnd - op >= WideCopy)
            {
                Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, op), ref Unsafe.Add(ref src, ip), WideCopy);
            }
            else
            {
                if (literal > inputEnd - ip || literal > outputEnd - op)
                    return false;
                CopyLiterals(ref dst, op, ref src, ip, literal, inputEnd, outputEnd);
            }
            ip += literal;
            op += literal;

            // Every valid block ends with a literal run.
            if (ip == inputEnd)
                return op == outputEnd;

            if (inputEnd - ip < 2)
                return false;
            nint offset = Unsafe.Add(ref src, ip) | (nint)Unsafe.Add(ref src, ip + 1) << 8;
            ip += 2;
            if (offset == 0 || offset > op)
                return false;

            nint match = (nint)(token & LengthNibbleMax);
            if (match == LengthNibbleMax && !AddLengthExtension(ref src, ref ip, inputEnd, ref match))
                return false;
            match += MinMatch;
            if (match > outputEnd - op)
                return false;

            CopyMatch(ref dst, op, offset, match, outputEnd);
            op += match;
        }
    }

    // Adds bytes to a length while they are 255; false when the input ends first or the length passes a signed 32-bit count.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool AddLengthExtension(ref byte src, ref nint ip, nint inputEnd, ref nint length)
    {
        long total = length;
        uint next;
        do
        {
            if (ip >= inputEnd)
                return false;
            next = Unsafe.Add(ref src, ip++);
            total += next;
            if (total > int.MaxValue)
                return false;
        }
        while (next == 255);
        length = (nint)total;
        return true;
    }

    // Long literal runs: 32-byte chunks where both buffers have room for a whole last chunk, else one exact copy.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void CopyLiterals(ref byte dst, nint op, ref byte src, nint ip, nint literal, nint inputEnd, nint outputEnd)
    {
        if (inputEnd - ip >= literal + LiteralChunk && outputEnd - op >= literal + LiteralChunk)
        {
            for (nint n = 0; n < literal; n += LiteralChunk)
                Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, op + n), ref Unsafe.Add(ref src, ip + n), LiteralChunk);
            return;
        }
        Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, op), ref Unsafe.Add(ref src, ip), (uint)literal);
    }

    // Same result as copying byte by byte from offset bytes back: an overlapping match repeats its pattern.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void CopyMatch(ref byte dst, nint op, nint offset, nint match, nint outputEnd)
    {
        nint start = op - offset;
        // With room for a whole last chunk, chunks no longer than the offset read only bytes already written.
        if (outputEnd - op >= match + WideCopy)
        {
            if (offset >= WideCopy)
            {
                for (nint n = 0; n < match; n += WideCopy)
                    Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, op + n), ref Unsafe.Add(ref dst, start + n), WideCopy);
                return;
            }
            if (offset >= NarrowCopy)
            {
                for (nint n = 0; n < match; n += NarrowCopy)
                    Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, op + n), ref Unsafe.Add(ref dst, start + n), NarrowCopy);
                return;
            }
        }
        if (offset >= match)
        {
            Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, op), ref Unsafe.Add(ref dst, start), (uint)match);
            return;
        }
        // A short match of a short pattern (runs of blanks, say): byte by byte beats a copy call per doubling.
        if (match <= ShortPatternMatch)
        {
            for (nint n = 0; n < match; n++)
                Unsafe.Add(ref dst, op + n) = Unsafe.Add(ref dst, start + n);
            return;
        }
        // The region from start to the write position is periodic with a multiple of offset as its length,
        // so copying it forward whole keeps the pattern; it doubles each step.
        nint end = op + match;
        for (nint at = op; at < end;)
        {
            nint count = Math.Min(at - start, end - at);
            Unsafe.CopyBlockUnaligned(ref Unsafe.Add(ref dst, at), ref Unsafe.Add(ref dst, start), (uint)count);
            at += count;
        }
    }
}
