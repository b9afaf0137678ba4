using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

/// <summary>
/// Rewrites a story-video bundle into an uncompressed archive in a cache folder, with a stamp that ties the
/// copy to its source, so clips can be played from a bundle whose blocks are stored raw.
/// </summary>
public static partial class UnityFsUncompress
{
    /// <summary>Leads every stamp; bump it when the copy's layout changes so old copies are rebuilt.</summary>
    public const string CacheFormatVersion = "ufs2";

    const string Signature = "UnityFS";
    const int SignatureSearchLength = 512;
    const uint CompressionMask = 0x3F;
    const uint BlocksInfoAtTheEnd = 0x80;
    const uint BlockInfoNeedPaddingAtStart = 0x200;
    const uint OutputFlagsMask = 0xFFFFFF40;
    const ushort OutputBlockFlagsMask = 0xFFC0;
    const int CompressionNone = 0;
    const int CompressionLzma = 1;
    const int CompressionLz4 = 2;
    const int CompressionLz4Hc = 3;
    const uint MaxEntryCount = 100_000;
    const int HashLength = 16;
    const int Alignment = 16;
    const int CopyBufferSize = 64 * 1024;

    // A larger block is not one this format produces; refusing it keeps a damaged size from sizing a buffer.
    const uint MaxBlockSize = 1 << 30;

    // One LZ4 input byte yields at most about 255 output bytes, so larger claims cannot decode.
    const long Lz4MaxRatio = 256;

    /// <summary>
    /// Makes sure an uncompressed copy of <paramref name="sourcePath"/> exists in <paramref name="cacheDirectory"/>
    /// and matches the source; true with the copy's path, or false (logged) with null.
    /// </summary>
    public static bool TryEnsureUncompressedCopy(string sourcePath, string cacheDirectory, out string? destPath)
    {
        destPath = null;
        if (string.IsNullOrEmpty(sourcePath) || !File.Exists(sourcePath) || string.IsNullOrEmpty(cacheDirectory))
            return false;

        string copyPath = cacheDirectory + "/" + Path.GetFileName(sourcePath);
        string stampPath = copyPath + ".stamp";
        string expectedStamp = BuildStamp(sourcePath);

        if (File.Exists(copyPath) && File.Exists(stampPath))
        {
            try
            {
                if (File.ReadAllText(stampPath) == expectedStamp)
                {
                    EngineLog.Info("[FavorVideo] 使用未压缩缓存: " + copyPath);
                    destPath = copyPath;
                    return true;
                }
            }
            catch (Exception e)
            {
                EngineLog.Warning("[FavorVideo] 读取缓存 stamp 失败: " + e.Message);
            }
            EngineLog.Info("[FavorVideo] 源包已更新，重建未压缩缓存: " + Path.GetFileName(sourcePath));
            TryDelete(copyPath);
            TryDelete(stampPath);
        }

        try
        {
            Directory.CreateDirectory(cacheDirectory);
        }
        catch (Exception e)
        {
            EngineLog.Error("[FavorVideo] 创建缓存目录失败: " + e.Message);
            return false;
        }

        string tempPath = copyPath + ".tmp";
        try
        {
            TryDelete(tempPath);
            var stopwatch = Stopwatch.StartNew();
            if (!UncompressToFile(sourcePath, tempPath))
            {
                TryDelete(tempPath);
                return false;
            }
            TryDelete(copyPath);
            File.Move(tempPath, copyPath);
            // Written last and plainly: a stamp cut short by a kill only fails to match, and the copy is made again.
            File.WriteAllText(stampPath, expectedStamp);
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[FavorVideo] 解压落盘完成 src={0} dest={1} srcSize={2} destSize={3} ms={4}",
                sourcePath, copyPath, new FileInfo(sourcePath).Length, new FileInfo(copyPath).Length, stopwatch.ElapsedMilliseconds));
            destPath = copyPath;
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("[FavorVideo] 解压落盘异常: " + e);
            TryDelete(tempPath);
            return false;
        }
    }

    /// <summary>Deletes an uncompressed copy and its stamp, ignoring errors.</summary>
    public static void TryDeleteUncompressedCopy(string destPath)
    {
        TryDelete(destPath);
        if (!string.IsNullOrEmpty(destPath))
            TryDelete(destPath + ".stamp");
    }

    /// <summary>
    /// Writes the archive in <paramref name="sourcePath"/> to <paramref name="destPath"/> with every block and the blocks
    /// info stored uncompressed and the prefix removed. False (logged) for archives it cannot rewrite; a truncated
    /// source raises <see cref="EndOfStreamException"/>. A failed rewrite may leave a partial destination for the caller to delete.
    /// </summary>
    public static bool UncompressToFile(string sourcePath, string destPath)
    {
        using var source = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferSize);
        long sourceLength = source.Length;

        long signatureOffset = FindUnityFsOffset(ReadExact(source, (int)Math.Min(sourceLength, SignatureSearchLength)));
        if (signatureOffset < 0)
        {
            EngineLog.Error("[FavorVideo] 未找到 UnityFS 头: " + sourcePath);
            return false;
        }

        source.Position = signatureOffset;
        string signature = ReadCString(source);
        if (signature != Signature)
        {
            EngineLog.Error("[FavorVideo] 签名不是 UnityFS: " + signature);
            return false;
        }
        uint formatVersion = ReadUInt32BE(source);
        string engineVersion = ReadCString(source);
        string engineRevision = ReadCString(source);
        ReadInt64BE(source);
        uint storedInfoSize = ReadUInt32BE(source);
        uint infoSize = ReadUInt32BE(source);
        uint flags = ReadUInt32BE(source);
        bool headerPadded = formatVersion >= 7;
        if (headerPadded)
            Align(source, Alignment);
        int infoCompression = (int)(flags & CompressionMask);

        byte[] storedInfo;
        long dataPosition;
        if ((flags & BlocksInfoAtTheEnd) != 0)
        {
            dataPosition = source.Position;
            if (sourceLength - storedInfoSize < dataPosition)
            {
                EngineLog.Error("[FavorVideo] blocksInfo 位置非法");
                return false;
            }
            source.Position = sourceLength - storedInfoSize;
            storedInfo = ReadExact(source, storedInfoSize);
            source.Position = dataPosition;
        }
        else
        {
            storedInfo = ReadExact(source, storedInfoSize);
            dataPosition = source.Position;
        }

        byte[]? info = DecompressBlob(storedInfo, infoSize, infoCompression);
        if (info is null)
        {
            EngineLog.Error("[FavorVideo] 解压 blocksInfo 失败 compression=" + infoCompression);
            return false;
        }
        BlocksInfo? blocksInfo = ParseBlocksInfo(info);
        if (blocksInfo is null)
            return false;

        source.Position = dataPosition;
        bool dataPadded = (flags & BlockInfoNeedPaddingAtStart) != 0;
        if (dataPadded)
            Align(source, Alignment);

        // Padding is aligned to file positions, so a raw copy only stays readable when removing the prefix
        // does not move the padded positions; otherwise the archive is rewritten like a compressed one.
        bool paddingSurvivesCopy = signatureOffset % Alignment == 0 || (!headerPadded && !dataPadded);
        if (infoCompression == CompressionNone && blocksInfo.Blocks.All(b => (b.Flags & CompressionMask) == CompressionNone) && paddingSurvivesCopy)
        {
            source.Position = signatureOffset;
            using var copy = new FileStream(destPath, FileMode.Create, FileAccess.Write, FileShare.None, CopyBufferSize);
            CopyStream(source, copy);
            EngineLog.Info("[FavorVideo] 源包已未压缩，仅去掉加密前缀落盘");
            return true;
        }

        byte[] newInfo = BuildUncompressedBlocksInfo(blocksInfo);
        using var output = new FileStream(destPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None, CopyBufferSize);
        WriteCString(output, Signature);
        WriteUInt32BE(output, formatVersion);
        WriteCString(output, engineVersion);
        WriteCString(output, engineRevision);
        long totalSizePosition = output.Position;
        WriteInt64BE(output, 0);
        WriteUInt32BE(output, (uint)newInfo.Length);
        WriteUInt32BE(output, (uint)newInfo.Length);
        WriteUInt32BE(output, flags & OutputFlagsMask);
        if (headerPadded)
            WriteAlign(output, Alignment);
        output.Write(newInfo);
        if (dataPadded)
            WriteAlign(output, Alignment);

        if (!CopyBlocksUncompressed(source, output, blocksInfo.Blocks))
            return false;

        long totalSize = output.Length;
        output.Position = totalSizePosition;
        WriteInt64BE(output, totalSize);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[FavorVideo] UnityFS 解压 version={0} revision={1} blocks={2} flags=0x{3:X}",
            formatVersion, engineRevision, blocksInfo.Blocks.Length, flags));
        return true;
    }

    /// <summary>Where "UnityFS" first occurs in the given bytes, or -1.</summary>
    internal static int FindUnityFsOffset(ReadOnlySpan<byte> head) => head.IndexOf("UnityFS"u8);

    static bool CopyBlocksUncompressed(Stream source, Stream output, Block[] blocks)
    {
        // One block's stored and decoded bytes are held at a time, in buffers reused across blocks.
        byte[] stored = [];
        byte[] decoded = [];
        try
        {
            for (int i = 0; i < blocks.Length; i++)
            {
                var block = blocks[i];
                int compression = block.Flags & (int)CompressionMask;
                int storedSize = CheckReadable(source, block.CompressedSize);
                Rent(ref stored, storedSize);
                ReadExact(source, stored.AsSpan(0, storedSize));
                if (!TryDecompress(stored.AsSpan(0, storedSize), block.UncompressedSize, compression, ref decoded, out int length))
                {
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[FavorVideo] 解压数据块失败 i={0} compression={1} cSize={2} uSize={3}",
                        i, compression, block.CompressedSize, block.UncompressedSize));
                    return false;
                }
                output.Write(compression == CompressionNone ? stored : decoded, 0, length);
            }
            return true;
        }
        finally
        {
            Return(stored);
            Return(decoded);
        }
    }

    /// <summary>Turns the stored bytes of a blocks info or block into <paramref name="uncompressedSize"/> bytes, or null (logged for codes other than LZ4).</summary>
    internal static byte[]? DecompressBlob(byte[] data, uint uncompressedSize, int compression)
    {
        byte[] decoded = [];
        if (!TryDecompress(data, uncompressedSize, compression, ref decoded, out int length))
            return null;
        if (compression == CompressionNone)
            return data.Length == length ? data : data[..length];
        byte[] exact = decoded.AsSpan(0, length).ToArray();
        Return(decoded);
        return exact;
    }

    // Decodes into the reused buffer 'decoded' (code 0 leaves the bytes where they are, in 'data').
    // Sizes that no honest input can have are refused before a buffer is made for them.
    static bool TryDecompress(ReadOnlySpan<byte> data, uint uncompressedSize, int compression, ref byte[] decoded, out int length)
    {
        length = 0;
        switch (compression)
        {
            case CompressionLz4:
            case CompressionLz4Hc:
                if (uncompressedSize > MaxBlockSize || uncompressedSize > data.Length * Lz4MaxRatio + 16)
                    return false;
                Rent(ref decoded, (int)uncompressedSize);
                length = (int)uncompressedSize;
                return Lz4BlockCodec.Decode(data, decoded.AsSpan(0, length));
            case CompressionNone:
                if (data.Length < uncompressedSize)
                {
                    EngineLog.Error("[FavorVideo] None 压缩块长度不匹配");
                    return false;
                }
                length = (int)uncompressedSize;
                return true;
            case CompressionLzma:
                EngineLog.Error("[FavorVideo] 暂不支持 LZMA 解压落盘");
                return false;
            default:
                EngineLog.Error("[FavorVideo] 未知压缩类型: " + compression);
                return false;
        }
    }

    static void Rent(ref byte[] buffer, int length)
    {
        if (buffer.Length >= length)
            return;
        Return(buffer);
        buffer = [];
        buffer = ArrayPool<byte>.Shared.Rent(length);
    }

    static void Return(byte[] buffer)
    {
        if (buffer.Length > 0)
            ArrayPool<byte>.Shared.Return(buffer);
    }

    /// <summary>The stamp that ties a copy to the current state of its source.</summary>
    internal static string BuildStamp(string sourcePath)
    {
        var source = new FileInfo(sourcePath);
        return string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}|{3}", CacheFormatVersion, sourcePath.Replace('\\', '/'), source.Length, source.LastWriteTimeUtc.Ticks);
    }

    internal static void TryDelete(string path)
    {
        try
        {
            if (!string.IsNullOrEmpty(path) && File.Exists(path))
                File.Delete(path);
        }
        catch
        {
            // A copy that cannot be deleted now is replaced or retried on the next call.
        }
    }

    internal static void CopyStream(Stream source, Stream destination) => source.CopyTo(destination, CopyBufferSize);

}
