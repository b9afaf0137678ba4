using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.IO.Hashing;

namespace LanternKit.Engine.Assets.Archive;

/// <summary>
/// An opened archive: header, blocks and nodes are read at once, node bytes only when asked for, by range,
/// decoding just the blocks that the range touches. Safe to read from several threads.
/// </summary>
public sealed class ArchiveReader : IDisposable
{
    // The header is small; a window this size holds it with room for long version strings.
    const int HeaderWindowLength = 1024;

    readonly IArchiveSource source;
    readonly Dictionary<string, ArchiveNode> nodesByPath;
    readonly Lock blockCacheLock = new();
    byte[]? cachedBlock;
    int cachedBlockIndex = -1;
    bool disposed;

    ArchiveReader(IArchiveSource source, long archiveOffset)
    {
        this.source = source;
        ArchiveOffset = archiveOffset;

        long headerEnd = ReadHeader(out var header, out byte[] storedHeader);
        Header = header;
        StoredHeader = storedHeader;
        long afterHeader = header.PadsAfterHeader ? ArchiveFormat.Align(headerEnd) : headerEnd;

        uint storedInfoSize = header.CompressedBlocksInfoSize;
        long dataStart;
        long dataLimit;
        if (header.BlocksInfoAtTheEnd)
        {
            BlocksInfoOffset = source.Length - storedInfoSize;
            if (BlocksInfoOffset < afterHeader)
                throw new ArchiveFormatException(ArchiveFault.BlocksInfoOutOfPlace, $"blocks info of {storedInfoSize} bytes does not fit at the end of a {source.Length}-byte file");
            dataStart = afterHeader;
            dataLimit = BlocksInfoOffset;
        }
        else
        {
            BlocksInfoOffset = afterHeader;
            if (afterHeader + storedInfoSize > source.Length)
                throw new ArchiveFormatException(ArchiveFault.Truncated, $"blocks info of {storedInfoSize} bytes runs past the end of a {source.Length}-byte file", storedInfoSize);
            dataStart = afterHeader + storedInfoSize;
            dataLimit = source.Length;
        }
        if (header.PadsBeforeData)
            dataStart = ArchiveFormat.Align(dataStart);
        DataOffset = dataStart;

        var info = BlocksInfo.Parse(ReadBlocksInfo(header, BlocksInfoOffset));
        Hash = info.Hash;
        Blocks = PlaceBlocks(info.Blocks, dataStart, dataLimit, out long dataSize);
        DataSize = dataSize;
        Nodes = info.Nodes;
        NodeTable = info.NodeTable;
        nodesByPath = IndexNodes(info.Nodes, dataSize);
    }

    /// <summary>The file the archive is read from, or null for one held in memory.</summary>
    public string? FilePath { get; private set; }

    /// <summary>The header as stored.</summary>
    public ArchiveHeader Header { get; }

    /// <summary>Where the signature is in the file (the length of the prefix before it).</summary>
    public long ArchiveOffset { get; }

    /// <summary>Where the stored blocks info begins in the file.</summary>
    public long BlocksInfoOffset { get; }

    /// <summary>Where the first data block begins in the file.</summary>
    public long DataOffset { get; }

    /// <summary>The 16-byte hash stored with the blocks info.</summary>
    public ReadOnlyMemory<byte> Hash { get; }

    /// <summary>The data blocks in order, with their positions.</summary>
    public IReadOnlyList<ArchiveBlock> Blocks { get; }

    /// <summary>The nodes as listed.</summary>
    public IReadOnlyList<ArchiveNode> Nodes { get; }

    /// <summary>Length of the uncompressed data that the nodes index into.</summary>
    public long DataSize { get; }

    /// <summary>The header's bytes as stored, from the signature through the flags.</summary>
    internal byte[] StoredHeader { get; }

    /// <summary>The node entries as stored in the blocks info, after their count.</summary>
    internal byte[] NodeTable { get; }

    /// <summary>Opens the archive that starts at <paramref name="offset"/> in a file; throws <see cref="ArchiveFormatException"/> when it is not readable.</summary>
    public static ArchiveReader Open(string path, long offset = 0)
    {
        var reader = OpenOwned(new FileArchiveSource(path), offset);
        reader.FilePath = path;
        return reader;
    }

    /// <summary>Opens an archive held in memory, starting at <paramref name="offset"/>.</summary>
    public static ArchiveReader Open(ReadOnlyMemory<byte> bytes, long offset = 0) => OpenOwned(new MemoryArchiveSource(bytes), offset);

    /// <summary>Opens an archive in a file, answering false with the reason instead of throwing for unreadable files.</summary>
    public static bool TryOpen(string path, long offset, [NotNullWhen(true)] out ArchiveReader? reader, [NotNullWhen(false)] out string? error)
    {
        try
        {
            reader = Open(path, offset);
            error = null;
            return true;
        }
        catch (Exception e) when (e is ArchiveFormatException or IOException or UnauthorizedAccessException)
        {
            reader = null;
            error = e.Message;
            return false;
        }
    }

    static ArchiveReader OpenOwned(IArchiveSource source, long offset)
    {
        try
        {
            if (offset < 0 || offset > source.Length)
                throw new ArchiveFormatException($"archive offset {offset} is outside a {source.Length}-byte file");
            return new ArchiveReader(source, offset);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    /// <summary>The node with this path (ordinal), or null.</summary>
    public ArchiveNode? FindNode(string path) => nodesByPath.GetValueOrDefault(path);

    /// <summary>Reads a whole node into a new array.</summary>
    public byte[] ReadNode(ArchiveNode node)
    {
        if (node.Size > Array.MaxLength)
            throw new ArchiveFormatException($"node '{node.Path}' of {node.Size} bytes is too large to read at once; open it as a stream");
        var bytes = GC.AllocateUninitializedArray<byte>((int)node.Size);
        ReadNode(node, 0, bytes);
        return bytes;
    }

    /// <summary>Reads part of a node, starting <paramref name="position"/> bytes into it.</summary>
    public void ReadNode(ArchiveNode node, long position, Span<byte> destination)
    {
        if (position < 0 || position + destination.Length > node.Size)
            throw new ArgumentOutOfRangeException(nameof(position), $"range {position}+{destination.Length} is outside node '{node.Path}' of {node.Size} bytes");
        ReadData(node.Offset + position, destination);
    }

    /// <summary>A read-only, seekable stream over a node's bytes, decoding blocks as it goes.</summary>
    public Stream OpenNode(ArchiveNode node) => new ArchiveNodeStream(this, node);

    /// <summary>
    /// Where a node's bytes lie unchanged in the file, when every block under it is stored raw;
    /// a player can then read the file directly.
    /// </summary>
    public bool TryGetStoredRange(ArchiveNode node, out long fileOffset)
    {
        fileOffset = 0;
        if (node.Size == 0 || Blocks.Count == 0)
            return false;
        int first = FindBlock(node.Offset);
        int last = FindBlock(node.Offset + node.Size - 1);
        for (int i = first; i <= last; i++)
        {
            if (!Blocks[i].IsStoredRaw)
                return false;
        }
        fileOffset = Blocks[first].StoredOffset + (node.Offset - Blocks[first].DataOffset);
        return true;
    }

    /// <summary>Reads a range of the uncompressed data.</summary>
    public void ReadData(long offset, Span<byte> destination)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (offset < 0 || offset + destination.Length > DataSize)
            throw new ArgumentOutOfRangeException(nameof(offset), $"range {offset}+{destination.Length} is outside {DataSize} bytes of data");
        while (!destination.IsEmpty)
        {
            int index = FindBlock(offset);
            var block = Blocks[index];
            int within = (int)(offset - block.DataOffset);
            int count = (int)Math.Min(destination.Length, block.UncompressedSize - within);
            if (block.Compression == ArchiveCompression.None)
                source.ReadExactly(block.StoredOffset + within, destination[..count]);
            else
                CopyFromDecodedBlock(index, within, destination[..count]);
            destination = destination[count..];
            offset += count;
        }
    }

    /// <summary>Decodes every block and returns the 128-bit xxHash of the whole data, for checking against <see cref="Hash"/>.</summary>
    public byte[] ComputeDataHash()
    {
        var hash = new XxHash128();
        byte[] chunk = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            for (long offset = 0; offset < DataSize;)
            {
                int count = (int)Math.Min(chunk.Length, DataSize - offset);
                ReadData(offset, chunk.AsSpan(0, count));
                hash.Append(chunk.AsSpan(0, count));
                offset += count;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return hash.GetCurrentHash();
    }

    public void Dispose()
    {
        lock (blockCacheLock)
        {
            if (disposed)
                return;
            disposed = true;
            if (cachedBlock != null)
                ArrayPool<byte>.Shared.Return(cachedBlock);
            cachedBlock = null;
        }
        source.Dispose();
    }

    long ReadHeader(out ArchiveHeader header, out byte[] storedHeader)
    {
        int windowLength = (int)Math.Min(HeaderWindowLength, source.Length - ArchiveOffset);
        Span<byte> window = stackalloc byte[HeaderWindowLength];
        window = window[..windowLength];
        source.ReadExactly(ArchiveOffset, window);
        if (!window.StartsWith(ArchiveFormat.SignatureBytes))
            throw new ArchiveFormatException(ArchiveFault.WrongSignature, $"no \"{ArchiveFormat.Signature}\" signature at offset {ArchiveOffset}", text: "");

        var reader = new BigEndianSpanReader(window, "header");
        string signature = reader.ReadCString();
        if (signature != ArchiveFormat.Signature)
            throw new ArchiveFormatException(ArchiveFault.WrongSignature, $"signature is \"{signature}\", not \"{ArchiveFormat.Signature}\"", text: signature);
        header = new ArchiveHeader(
            signature,
            FormatVersion: reader.ReadUInt32(),
            EngineVersion: reader.ReadCString(),
            EngineRevision: reader.ReadCString(),
            TotalSize: reader.ReadInt64(),
            CompressedBlocksInfoSize: reader.ReadUInt32(),
            UncompressedBlocksInfoSize: reader.ReadUInt32(),
            Flags: (ArchiveFlags)reader.ReadUInt32());
        storedHeader = window[..reader.Position].ToArray();
        return ArchiveOffset + reader.Position;
    }

    byte[] ReadBlocksInfo(ArchiveHeader header, long storedOffset)
    {
        var compression = header.BlocksInfoCompression;
        uint storedSize = header.CompressedBlocksInfoSize;
        uint size = header.UncompressedBlocksInfoSize;
        if (!BlockCodec.IsKnown(compression))
            throw new ArchiveFormatException(ArchiveFault.BlocksInfoUndecodable, $"blocks info has unknown compression {(int)compression}", (int)compression);
        if (size > ArchiveFormat.MaxBlocksInfoSize || !BlockCodec.IsPlausible(compression, storedSize, size))
            throw new ArchiveFormatException(ArchiveFault.BlocksInfoUndecodable, $"blocks info claims {size} bytes from {storedSize} stored bytes of {compression}", (int)compression);

        byte[] stored = new byte[storedSize];
        source.ReadExactly(storedOffset, stored);
        if (compression == ArchiveCompression.None)
            return stored.Length == size ? stored : stored[..(int)size];
        byte[] decoded = new byte[size];
        if (!BlockCodec.TryDecode(compression, stored, decoded))
            throw new ArchiveFormatException(ArchiveFault.BlocksInfoUndecodable, $"blocks info does not decode as {compression}", (int)compression);
        return decoded;
    }

    static ArchiveBlock[] PlaceBlocks(ArchiveBlock[] blocks, long dataStart, long dataLimit, out long dataSize)
    {
        long stored = dataStart;
        long data = 0;
        for (int i = 0; i < blocks.Length; i++)
        {
            var block = blocks[i];
            if (!BlockCodec.IsKnown(block.Compression))
                throw Undecodable(i, block, $"block {i} has unknown compression {(int)block.Compression}");
            if (block.UncompressedSize > ArchiveFormat.MaxBlockSize)
                throw Undecodable(i, block, $"block {i} claims {block.UncompressedSize} bytes (limit {ArchiveFormat.MaxBlockSize})");
            if (!BlockCodec.IsPlausible(block.Compression, block.CompressedSize, block.UncompressedSize))
                throw Undecodable(i, block, $"block {i} claims {block.UncompressedSize} bytes from {block.CompressedSize} stored bytes of {block.Compression}");
            if (stored + block.CompressedSize > dataLimit)
                throw new ArchiveFormatException(ArchiveFault.Truncated, $"block {i} runs past the end of the data ({stored + block.CompressedSize} > {dataLimit})", block.CompressedSize);
            blocks[i] = block with { StoredOffset = stored, DataOffset = data };
            stored += block.CompressedSize;
            data += block.UncompressedSize;
        }
        dataSize = data;
        return blocks;
    }

    internal static ArchiveFormatException Undecodable(int index, ArchiveBlock block, string message) =>
        new(ArchiveFault.BlockUndecodable, message, index, block: block);

    /// <summary>Reads a block's stored bytes (its <see cref="ArchiveBlock.CompressedSize"/>) as they are in the file.</summary>
    internal void ReadStored(ArchiveBlock block, Span<byte> destination)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        source.ReadExactly(block.StoredOffset, destination[..(int)block.CompressedSize]);
    }

    static Dictionary<string, ArchiveNode> IndexNodes(ArchiveNode[] nodes, long dataSize)
    {
        var byPath = new Dictionary<string, ArchiveNode>(nodes.Length, StringComparer.Ordinal);
        foreach (var node in nodes)
        {
            if (node.Offset < 0 || node.Size < 0 || node.Offset > dataSize || node.Size > dataSize - node.Offset)
                throw new ArchiveFormatException($"node '{node.Path}' ({node.Offset}+{node.Size}) lies outside {dataSize} bytes of data");
            if (!byPath.TryAdd(node.Path, node))
                throw new ArchiveFormatException($"node '{node.Path}' is listed twice");
        }
        return byPath;
    }

    int FindBlock(long dataOffset)
    {
        int low = 0;
        int high = Blocks.Count - 1;
        while (low < high)
        {
            int middle = (low + high + 1) >>> 1;
            if (Blocks[middle].DataOffset <= dataOffset)
                low = middle;
            else
                high = middle - 1;
        }
        // Empty blocks share their start with the next one; step past them to the block that holds the byte.
        while (low < Blocks.Count - 1 && Blocks[low].DataOffset + Blocks[low].UncompressedSize <= dataOffset)
            low++;
        return low;
    }

    void CopyFromDecodedBlock(int index, int within, Span<byte> destination)
    {
        lock (blockCacheLock)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (cachedBlockIndex != index)
                DecodeIntoCache(index);
            cachedBlock.AsSpan(within, destination.Length).CopyTo(destination);
        }
    }

    void DecodeIntoCache(int index)
    {
        var block = Blocks[index];
        int size = (int)block.UncompressedSize;
        if (cachedBlock == null || cachedBlock.Length < size)
        {
            if (cachedBlock != null)
                ArrayPool<byte>.Shared.Return(cachedBlock);
            cachedBlock = null;
            cachedBlockIndex = -1;
            cachedBlock = ArrayPool<byte>.Shared.Rent(size);
        }
        byte[] stored = ArrayPool<byte>.Shared.Rent((int)block.CompressedSize);
        try
        {
            var storedSpan = stored.AsSpan(0, (int)block.CompressedSize);
            source.ReadExactly(block.StoredOffset, storedSpan);
            cachedBlockIndex = -1;
            if (!BlockCodec.TryDecode(block.Compression, storedSpan, cachedBlock.AsSpan(0, size)))
                throw Undecodable(index, block, $"block {index} does not decode as {block.Compression} into {size} bytes");
            cachedBlockIndex = index;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(stored);
        }
    }
}
