using System.Diagnostics;
using System.Globalization;
using System.Text;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Core;
using LanternKit.Host.Util;

namespace LanternKit.Host.Story;

/// <summary>
/// Rewrites a story-video bundle into an uncompressed archive in a cache folder, with a stamp that ties the
/// copy to its source, so clips can be played from a bundle whose blocks are stored raw.
/// </summary>
public static class UnityFsUncompress
{
    /// <summary>Leads every stamp; bump it when the copy's layout changes so old copies are rebuilt.</summary>
    public const string CacheFormatVersion = "ufs2";

    const int CompressionNone = (int)ArchiveCompression.None;
    const int CompressionLzma = (int)ArchiveCompression.Lzma;
    const int CompressionLz4 = (int)ArchiveCompression.Lz4;
    const int CompressionLz4Hc = (int)ArchiveCompression.Lz4HC;
    const int CopyBufferSize = 64 * 1024;

    static readonly Encoding StampEncoding = new UTF8Encoding(false);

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

        try
        {
            var stopwatch = Stopwatch.StartNew();
            // Through "copy.tmp" and a rename over the old copy: a failed or killed rewrite never leaves half a copy.
            // Copy and stamp are caches the rewrite can make again, so neither waits for the disk.
            using (var rewrite = Rewrite.Open(sourcePath))
            {
                if (rewrite is null || !AtomicFile.TryWrite(copyPath, rewrite.WriteTo, flushToDisk: false, rewrite.PreallocationSize))
                    return false;
            }
            // Written last: a copy without its stamp is made again on the next call.
            AtomicFile.WriteAllText(stampPath, expectedStamp, StampEncoding, flushToDisk: false);
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[FavorVideo] 解压落盘完成 src={0} dest={1} srcSize={2} destSize={3} ms={4}",
                sourcePath, copyPath, new FileInfo(sourcePath).Length, new FileInfo(copyPath).Length, stopwatch.ElapsedMilliseconds));
            destPath = copyPath;
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("[FavorVideo] 解压落盘异常: " + e);
            TryDelete(AtomicFile.TemporaryPath(copyPath));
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
    /// source raises <see cref="EndOfStreamException"/>, other damage an <see cref="IOException"/>. A failed rewrite
    /// may leave a partial destination for the caller to delete.
    /// </summary>
    public static bool UncompressToFile(string sourcePath, string destPath)
    {
        using var rewrite = Rewrite.Open(sourcePath);
        if (rewrite is null)
            return false;
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = CopyBufferSize,
            PreallocationSize = rewrite.PreallocationSize,
        };
        using var output = new FileStream(destPath, options);
        return rewrite.WriteTo(output);
    }

    /// <summary>A source bundle opened and checked for the rewrite, to be written once.</summary>
    sealed class Rewrite : IDisposable
    {
        // Honest copies are at most a few times their source; a claim far beyond that is written without reserving its length.
        const long MaxPreallocationRatio = 16;

        readonly string sourcePath;
        readonly long signatureOffset;
        readonly ArchiveReader archive;

        // Null when the source is copied as it is from its signature on.
        readonly UncompressedArchiveWriter? writer;

        Rewrite(string sourcePath, long signatureOffset, ArchiveReader archive)
        {
            this.sourcePath = sourcePath;
            this.signatureOffset = signatureOffset;
            this.archive = archive;
            long sourceLength = new FileInfo(sourcePath).Length;
            var header = archive.Header;
            // Padding is aligned to file positions, so a raw copy only stays readable when removing the prefix
            // does not move the padded positions; otherwise the archive is rewritten like a compressed one.
            bool paddingSurvivesCopy = signatureOffset % ArchiveFormat.Alignment == 0 || (!header.PadsAfterHeader && !header.PadsBeforeData);
            bool stored = header.BlocksInfoCompression == ArchiveCompression.None && archive.Blocks.All(b => b.Compression == ArchiveCompression.None);
            writer = stored && paddingSurvivesCopy ? null : new UncompressedArchiveWriter(archive);
            long length = writer?.Length ?? sourceLength - signatureOffset;
            PreallocationSize = length <= sourceLength * MaxPreallocationRatio ? length : 0;
        }

        /// <summary>The copy's length to reserve when its file is made (writing into reserved space is much faster), or 0.</summary>
        public long PreallocationSize { get; }

        /// <summary>The checked source, or null (logged) when it cannot be rewritten.</summary>
        public static Rewrite? Open(string sourcePath)
        {
            long signatureOffset = ArchiveFormat.FindSignature(sourcePath);
            if (signatureOffset < 0)
            {
                EngineLog.Error("[FavorVideo] 未找到 UnityFS 头: " + sourcePath);
                return null;
            }
            try
            {
                return new Rewrite(sourcePath, signatureOffset, ArchiveReader.Open(sourcePath, signatureOffset));
            }
            catch (ArchiveFormatException e) when (e.Fault != ArchiveFault.Other)
            {
                Refuse(e);
                return null;
            }
        }

        /// <summary>Writes the copy into <paramref name="output"/>, whose first byte is the copy's first byte; false (logged) for a block it cannot decode.</summary>
        public bool WriteTo(Stream output)
        {
            if (writer is null)
            {
                using var source = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferSize);
                source.Position = signatureOffset;
                CopyStream(source, output);
                EngineLog.Info("[FavorVideo] 源包已未压缩，仅去掉加密前缀落盘");
                return true;
            }
            try
            {
                // LZMA blocks are left to be played from the source bundle.
                writer.WriteTo(output, decodeLzma: false);
            }
            catch (ArchiveFormatException e) when (e.Fault != ArchiveFault.Other)
            {
                Refuse(e);
                return false;
            }
            var header = archive.Header;
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[FavorVideo] UnityFS 解压 version={0} revision={1} blocks={2} flags=0x{3:X}",
                header.FormatVersion, header.EngineRevision, archive.Blocks.Count, (uint)header.Flags));
            return true;
        }

        public void Dispose() => archive.Dispose();
    }

    // Writes the line for what the archive reader or writer found; a truncated source is an end-of-stream error, as
    // a short read is. Faults without a line of their own (ArchiveFault.Other) are not caught and reach the caller.
    static void Refuse(ArchiveFormatException fault)
    {
        switch (fault.Fault)
        {
            case ArchiveFault.Truncated:
                throw new EndOfStreamException(fault.Value < 0 ? "UnityFS CString 截断" : "UnityFS 读文件截断 count=" + fault.Value, fault);
            case ArchiveFault.WrongSignature:
                EngineLog.Error("[FavorVideo] 签名不是 UnityFS: " + fault.Text);
                break;
            case ArchiveFault.BlocksInfoOutOfPlace:
                EngineLog.Error("[FavorVideo] blocksInfo 位置非法");
                break;
            case ArchiveFault.BlocksInfoUndecodable:
                LogCompressionFault((int)fault.Value);
                EngineLog.Error("[FavorVideo] 解压 blocksInfo 失败 compression=" + fault.Value);
                break;
            case ArchiveFault.TooManyBlocks:
                EngineLog.Error("[FavorVideo] blockCount 异常: " + fault.Value);
                break;
            case ArchiveFault.TooManyNodes:
                EngineLog.Error("[FavorVideo] nodeCount 异常: " + fault.Value);
                break;
            case ArchiveFault.BlockUndecodable:
                var block = fault.Block.GetValueOrDefault();
                int compression = (int)block.Compression;
                LogCompressionFault(compression);
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "[FavorVideo] 解压数据块失败 i={0} compression={1} cSize={2} uSize={3}",
                    fault.Value, compression, block.CompressedSize, block.UncompressedSize));
                break;
        }
    }

    // The line a blob of this compression adds when it cannot be decoded; LZ4 has none of its own.
    static void LogCompressionFault(int compression)
    {
        switch (compression)
        {
            case CompressionNone:
                EngineLog.Error("[FavorVideo] None 压缩块长度不匹配");
                break;
            case CompressionLzma:
                EngineLog.Error("[FavorVideo] 暂不支持 LZMA 解压落盘");
                break;
            case CompressionLz4:
            case CompressionLz4Hc:
                break;
            default:
                EngineLog.Error("[FavorVideo] 未知压缩类型: " + compression);
                break;
        }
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
