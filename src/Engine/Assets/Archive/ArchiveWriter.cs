/*
 * Collects named nodes and writes them as one archive: optional zero prefix, header, blocks info
 * and compressed data blocks. The Add methods only record sources; contents are opened when
 * WriteTo runs. WriteTo first has WriteBlocks compress everything into a spool, because the blocks
 * info needs the block sizes and the header needs the size of the blocks info. It then computes
 * the positions of the parts and emits them front to back, so the output need not be seekable.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;

namespace LanternKit.Engine.Assets.Archive;

/// <summary>
/// Writes an archive from named node contents. The nodes' bytes are laid end to end in the order they
/// were added and cut into blocks; the same nodes and options always give the same bytes.
/// </summary>
public sealed class ArchiveWriter
{
    // Compressed blocks are gathered before the header can be written; past this size they wait in a temporary file.
    const long InMemorySpoolLimit = 64L << 20;

    readonly ArchiveWriterOptions options;
    readonly List<NodeSource> sources = [];
    /// <summary>
    /// Ordinal comparison keeps paths that differ only in case as separate nodes.
    /// </summary>
    readonly HashSet<string> paths = new(StringComparer.Ordinal);

    public ArchiveWriter(ArchiveWriterOptions? options = null)
    {
        this.options = options ?? new ArchiveWriterOptions();
        // The copy loop in WriteBlocks relies on a positive block size: with zero it would ask for
        // zero bytes each round and never advance.
        if (this.options.BlockSize <= 0 || this.options.BlockSize > ArchiveFormat.MaxBlockSize)
            throw new ArgumentOutOfRangeException(nameof(options), $"block size {this.options.BlockSize} is outside 1..{ArchiveFormat.MaxBlockSize}");
        if (this.options.PrefixLength < 0)
            throw new ArgumentOutOfRangeException(nameof(options), "prefix length is negative");
    }

    /// <summary>Adds a node with the given bytes.</summary>
    public void AddNode(string path, ReadOnlyMemory<byte> content, uint flags = 0) =>
        Add(new NodeSource(path, flags, content.Length, () => new MemoryStream(content.ToArray(), writable: false)));

    /// <summary>Adds a node whose bytes are read from a file while the archive is written.</summary>
    public void AddFile(string path, string sourceFile, uint flags = 0) =>
        Add(new NodeSource(path, flags, new FileInfo(sourceFile).Length, () => File.OpenRead(sourceFile)));

    void Add(NodeSource source)
    {
        // BlocksInfo stores paths zero-terminated, so "a\0b" would read back as "a" and the
        // leftover bytes would shift the fields of the next node.
        if (source.Path.Contains('\0'))
            throw new ArgumentException($"node path '{source.Path}' contains a zero character", nameof(source));
        if (!paths.Add(source.Path))
            throw new ArgumentException($"node '{source.Path}' is added twice", nameof(source));
        // BlocksInfo.Parse refuses a table above the same limit, so a larger archive could not be
        // read back.
        if (sources.Count >= ArchiveFormat.MaxEntryCount)
            throw new InvalidOperationException($"an archive holds at most {ArchiveFormat.MaxEntryCount} nodes");
        sources.Add(source);
    }

    /// <summary>Writes the archive to a file, replacing it.</summary>
    public void WriteToFile(string path)
    {
        string? directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory != null)
            Directory.CreateDirectory(directory);
        using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        WriteTo(output);
    }

    /// <summary>Writes the prefix and the archive to a stream; padding is aligned to positions counted from where writing starts.</summary>
    public void WriteTo(Stream output)
    {
        // A block is never stored longer than its data, so the summed input lengths are an upper
        // bound for the spool and can choose its kind before anything is compressed.
        long totalInput = sources.Sum(s => s.Length);
        using Stream spool = totalInput > InMemorySpoolLimit
            ? new FileStream(Path.GetTempFileName(), FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16, FileOptions.DeleteOnClose)
            : new MemoryStream();

        var (hash, blocks, nodes) = WriteBlocks(spool);
        byte[] info = new BlocksInfo(hash, blocks, nodes).Serialize();
        var infoCompression = options.BlocksInfoCompression ?? options.Compression;
        byte[] storedInfo = BlockCodec.Encode(infoCompression, info);
        // Raw bytes replace a result that did not shrink, and the code changes with them; this
        // must precede the flags below, which tell the reader how to decode the info.
        if (infoCompression != ArchiveCompression.None && storedInfo.Length >= info.Length)
            (infoCompression, storedInfo) = (ArchiveCompression.None, info);

        var flags = (ArchiveFlags)(uint)infoCompression | ArchiveFlags.BlocksAndDirectoryInfoCombined;
        if (options.BlocksInfoAtTheEnd)
            flags |= ArchiveFlags.BlocksInfoAtTheEnd;
        if (options.PadBeforeData)
            flags |= ArchiveFlags.BlockInfoNeedPaddingAtStart;

        var layout = new ArchiveLayoutWriter(output);
        layout.WriteZeros(options.PrefixLength);
        long headerLength = HeaderLength();
        // Positions count the prefix. With a 16-byte alignment, prefix 10 and header 50 give 60,
        // padded to 64; 100 bytes of info after the header put the data at 164, or at 176 with
        // PadBeforeData. With the info at the end, the data starts at 64.
        long afterHeader = options.PrefixLength + headerLength;
        if (options.FormatVersion >= ArchiveFormat.FirstVersionWithHeaderPadding)
            afterHeader = ArchiveFormat.Align(afterHeader);
        long dataStart = options.BlocksInfoAtTheEnd ? afterHeader : afterHeader + storedInfo.Length;
        if (options.PadBeforeData)
            dataStart = ArchiveFormat.Align(dataStart);
        long end = dataStart + spool.Length + (options.BlocksInfoAtTheEnd ? storedInfo.Length : 0);

        // The total size leaves out the prefix but includes padding and the blocks info, wherever
        // that is placed.
        WriteHeader(layout, end - options.PrefixLength, (uint)storedInfo.Length, (uint)info.Length, flags);
        layout.WriteZeros(afterHeader - layout.Position);
        if (!options.BlocksInfoAtTheEnd)
            layout.Write(storedInfo);
        // Writes nothing unless PadBeforeData moved the data start, since the position already
        // equals it.
        layout.WriteZeros(dataStart - layout.Position);
        // Writing the blocks left the spool at its end, so it is rewound to copy from the first
        // block.
        spool.Position = 0;
        layout.CopyFrom(spool);
        if (options.BlocksInfoAtTheEnd)
            layout.Write(storedInfo);
    }

    (byte[] Hash, ArchiveBlock[] Blocks, ArchiveNode[] Nodes) WriteBlocks(Stream spool)
    {
        var hash = new XxHash128();
        var blocks = new List<ArchiveBlock>();
        var nodes = new ArchiveNode[sources.Count];
        // The pool may hand out a longer array, so the block boundary is taken from
        // options.BlockSize and never from the array's length.
        byte[] block = ArrayPool<byte>.Shared.Rent(options.BlockSize);
        int filled = 0;
        long dataOffset = 0;
        try
        {
            // Closes the current block. The hash takes the uncompressed bytes in order, so it does
            // not depend on the compression chosen. Callers flush only when filled is above zero,
            // so no empty block is listed.
            void Flush()
            {
                var data = block.AsSpan(0, filled);
                hash.Append(data);
                var compression = options.Compression;
                byte[] stored = BlockCodec.Encode(compression, data);
                if (compression != ArchiveCompression.None && stored.Length >= data.Length)
                    (compression, stored) = (ArchiveCompression.None, data.ToArray());
                // Only sizes and flags are stored; positions are the reader's to work out.
                blocks.Add(new ArchiveBlock((uint)filled, (uint)stored.Length, (ushort)compression, 0, 0));
                spool.Write(stored);
                filled = 0;
            }

            for (int i = 0; i < sources.Count; i++)
            {
                var source = sources[i];
                // Offsets count uncompressed bytes across all nodes, not positions in the file.
                // With a block size of 100, nodes of 150 and 80 bytes get offsets 0 and 150 and
                // share blocks of 100, 100 and 30. An empty node takes the current offset and adds
                // no data.
                nodes[i] = new ArchiveNode(dataOffset, source.Length, source.Flags, source.Path);
                using var content = source.Open();
                long remaining = source.Length;
                while (remaining > 0)
                {
                    int want = (int)Math.Min(remaining, options.BlockSize - filled);
                    // Reads the length recorded when the node was added: a file that has since
                    // shrunk makes this throw, and bytes appended since then are left out.
                    content.ReadExactly(block, filled, want);
                    filled += want;
                    remaining -= want;
                    dataOffset += want;
                    if (filled == options.BlockSize)
                        Flush();
                }
            }
            // Stores the shorter last block; without any content the block table stays empty.
            if (filled > 0)
                Flush();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
        return (hash.GetCurrentHash(), [.. blocks], nodes);
    }

    /// <summary>
    /// Must match WriteHeader field for field, because the padding and data start are computed from
    /// it before the header is written. Each 1 is a string's terminating zero; the default engine
    /// strings take 6 and 13 bytes.
    /// </summary>
    long HeaderLength() =>
        ArchiveFormat.SignatureBytes.Length + 1 + 4
        + ArchiveFormat.Utf8.GetByteCount(options.EngineVersion) + 1
        + ArchiveFormat.Utf8.GetByteCount(options.EngineRevision) + 1
        + 8 + 4 + 4 + 4;

    void WriteHeader(ArchiveLayoutWriter layout, long totalSize, uint storedInfoSize, uint infoSize, ArchiveFlags flags)
    {
        var header = new ArrayBufferWriter<byte>();
        BlocksInfo.WriteCString(header, ArchiveFormat.Signature);
        BlocksInfo.WriteUInt32(header, options.FormatVersion);
        BlocksInfo.WriteCString(header, options.EngineVersion);
        BlocksInfo.WriteCString(header, options.EngineRevision);
        BinaryPrimitives.WriteInt64BigEndian(header.GetSpan(8), totalSize);
        header.Advance(8);
        BlocksInfo.WriteUInt32(header, storedInfoSize);
        BlocksInfo.WriteUInt32(header, infoSize);
        BlocksInfo.WriteUInt32(header, (uint)flags);
        layout.Write(header.WrittenSpan);
    }

    /// <summary>
    /// Length is fixed when the node is added, while Open runs anew for each write, giving every
    /// write a fresh stream.
    /// </summary>
    sealed record NodeSource(string Path, uint Flags, long Length, Func<Stream> Open);
}
