/*
 * Writes archives with ArchiveWriter and checks that ArchiveReader gives the same content back,
 * from memory and from a file. The shared Nodes table and the Write helper serve the layout
 * matrix, the stream test and the repeatability test. The other two tests build their own nodes,
 * because they depend on node boundaries falling exactly on block boundaries. The small block size
 * spreads a few kilobytes over several blocks.
 */
using LanternKit.Tests.Support;
using LanternKit.Engine.Assets.Archive;

namespace LanternKit.Assets.Tests;

public sealed class ArchiveRoundTripTests
{
    const int SmallBlocks = 4096;

    /// <summary>
    /// Together 22,033 bytes, which fill five blocks of 4096 and part of a sixth. Nodes share
    /// blocks: the first ends at 10,000, inside the third block. The empty node checks that a
    /// length of zero survives.
    /// </summary>
    static readonly (string Path, byte[] Content)[] Nodes =
    [
        ("scripts/main.lua", SampleContent.Text(10_000, 1)),
        ("empty", []),
        ("table.bin", SampleContent.Binary(7_000, 2)),
        ("noise", SampleContent.Random(5_000, 3)),
        ("tail", SampleContent.Text(33, 4)),
    ];

    /// <summary>
    /// Adds the nodes in table order, which the path comparison in the matrix test relies on.
    /// </summary>
    static byte[] Write(ArchiveWriterOptions options)
    {
        var writer = new ArchiveWriter(options);
        foreach (var (path, content) in Nodes)
            writer.AddNode(path, content);
        using var output = new MemoryStream();
        writer.WriteTo(output);
        return output.ToArray();
    }

    [Theory]
    [InlineData(ArchiveCompression.None, false, 0)]
    [InlineData(ArchiveCompression.None, true, 128)]
    [InlineData(ArchiveCompression.Lz4, false, 128)]
    [InlineData(ArchiveCompression.Lz4HC, false, 0)]
    [InlineData(ArchiveCompression.Lz4HC, false, 128)]
    [InlineData(ArchiveCompression.Lz4HC, true, 0)]
    [InlineData(ArchiveCompression.Lz4HC, true, 128)]
    [InlineData(ArchiveCompression.Lzma, false, 128)]
    [InlineData(ArchiveCompression.Lzma, true, 0)]
    [InlineData(ArchiveCompression.Lz4HC, false, 5)]
    public void Every_node_reads_back_whole_and_by_range(ArchiveCompression compression, bool blocksInfoAtTheEnd, int prefix)
    {
        // Padding is on only in the row with prefix 5, where the archive starts at a position that
        // is not a multiple of 16 and the data offset must still be one.
        var options = new ArchiveWriterOptions
        {
            Compression = compression,
            BlocksInfoAtTheEnd = blocksInfoAtTheEnd,
            PrefixLength = prefix,
            BlockSize = SmallBlocks,
            PadBeforeData = prefix == 5,
        };
        byte[] bytes = Write(options);

        using var archive = ArchiveReader.Open(bytes, prefix);
        Assert.Equal("UnityFS", archive.Header.Signature);
        Assert.Equal(blocksInfoAtTheEnd, archive.Header.BlocksInfoAtTheEnd);
        // The header counts from the signature, so the prefix is not part of the total.
        Assert.Equal(bytes.Length - prefix, archive.Header.TotalSize);
        Assert.Equal(Nodes.Sum(n => n.Content.Length), archive.DataSize);
        Assert.True(archive.Blocks.Count > 1);
        // Contains rather than All, because a block that does not shrink may be stored raw
        // whatever compression was asked for.
        if (compression != ArchiveCompression.None)
            Assert.Contains(archive.Blocks, b => b.Compression == compression);
        if (options.PadBeforeData)
            Assert.Equal(0, archive.DataOffset % 16);
        // Recomputes the hash from the data and compares it with the one stored in the archive.
        Assert.True(archive.ComputeDataHash().AsSpan().SequenceEqual(archive.Hash.Span));

        Assert.Equal(Nodes.Select(n => n.Path), archive.Nodes.Select(n => n.Path));
        foreach (var (path, content) in Nodes)
        {
            var node = archive.FindNode(path)!;
            Assert.Equal(content, archive.ReadNode(node));

            // A range that straddles block boundaries.
            if (content.Length > SmallBlocks + 200)
            {
                // 4196 bytes are more than one block, so the range crosses a boundary wherever the
                // node starts. It ends at 100 + 4196 = 4296, which the length check above
                // guarantees; the empty and the 33-byte node are left out.
                var part = new byte[SmallBlocks + 100];
                archive.ReadNode(node, 100, part);
                Assert.Equal(content.AsSpan(100, part.Length).ToArray(), part);
            }
        }
    }

    [Fact]
    public void Incompressible_blocks_are_stored_raw_and_readable_in_place()
    {
        // Each node is exactly three blocks long, so no block mixes noise with text. A mixed block
        // might compress, and the noise would then no longer lie in one raw piece.
        var writer = new ArchiveWriter(new ArchiveWriterOptions { BlockSize = SmallBlocks, PrefixLength = 128 });
        byte[] noise = SampleContent.Random(3 * SmallBlocks, 9);
        byte[] text = SampleContent.Text(3 * SmallBlocks, 9);
        writer.AddNode("noise", noise);
        writer.AddNode("text", text);
        using var output = new MemoryStream();
        writer.WriteTo(output);
        byte[] file = output.ToArray();

        using var archive = ArchiveReader.Open(file, 128);
        // The position counts from the start of the file, prefix included, since it indexes the
        // whole file array.
        Assert.True(archive.TryGetStoredRange(archive.FindNode("noise")!, out long at));
        Assert.Equal(noise, file.AsSpan((int)at, noise.Length).ToArray());
        // Compressed text has no stored bytes equal to its content, so there is no range to give.
        Assert.False(archive.TryGetStoredRange(archive.FindNode("text")!, out _));
    }

    [Fact]
    public void Node_stream_seeks_and_reads_like_the_node()
    {
        byte[] bytes = Write(new ArchiveWriterOptions { BlockSize = SmallBlocks });
        using var archive = ArchiveReader.Open(bytes);
        var node = archive.FindNode("scripts/main.lua")!;
        using var stream = archive.OpenNode(node);
        // The node has 10,000 bytes, so this lands at 9500 and the request for 1000 meets the end
        // after 500. ReadAtLeast repeats short reads, and with throwOnEndOfStream off it returns
        // the count instead of throwing.
        stream.Seek(-500, SeekOrigin.End);
        var tail = new byte[1000];
        int read = stream.ReadAtLeast(tail, tail.Length, throwOnEndOfStream: false);
        Assert.Equal(500, read);
        Assert.Equal(Nodes[0].Content[^500..], tail[..500]);
    }

    [Fact]
    public void Same_nodes_and_options_give_the_same_bytes()
    {
        var options = new ArchiveWriterOptions { PrefixLength = 128, BlockSize = SmallBlocks };
        // Two separate writers run here, so anything in the output that varied from run to run
        // would show as a difference.
        Assert.Equal(Write(options), Write(options));
    }

    [Fact]
    public void Reads_from_a_file_at_an_offset_and_only_decodes_blocks_it_needs()
    {
        using var folder = new TempFolder();
        string path = folder.File("lazy.unity3d");
        var writer = new ArchiveWriter(new ArchiveWriterOptions { PrefixLength = 128, BlockSize = SmallBlocks });
        // Each node fills exactly one block, so damage to block 0 cannot touch the second node.
        byte[] first = SampleContent.Text(SmallBlocks, 5);
        byte[] last = SampleContent.Text(SmallBlocks, 6);
        writer.AddNode("first", first);
        writer.AddNode("last", last);
        writer.WriteToFile(path);

        long firstBlockAt;
        // The reader is disposed before the file is opened for writing. StoredOffset is used below
        // as a position in the file, so it includes the prefix.
        using (var archive = ArchiveReader.Open(path, 128))
            firstBlockAt = archive.Blocks[0].StoredOffset;
        // Damage the first block only: the second node must still read, the first must fail cleanly.
        using (var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite))
        {
            file.Position = firstBlockAt;
            file.Write(new byte[64]);
        }

        // Opening must still succeed, because the damage lies in the data and not in the header or
        // blocks info. It surfaces only when the first block is decoded.
        using var damaged = ArchiveReader.Open(path, 128);
        Assert.Equal(last, damaged.ReadNode(damaged.FindNode("last")!));
        Assert.Throws<ArchiveFormatException>(() => damaged.ReadNode(damaged.FindNode("first")!));
    }
}
