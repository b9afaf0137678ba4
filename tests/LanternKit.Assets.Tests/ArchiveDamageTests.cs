/*
 * Checks that damaged archives are refused with ArchiveFormatException and a message that names
 * the trouble. Most tests build a valid archive in memory, overwrite a field at a computed
 * position and pass the bytes to AssertUnreadable. Those positions follow the blocks info layout
 * and hold only while the blocks info is stored uncompressed. The truncation test cuts the file at
 * each length instead, and the catalog test uses a sound archive whose catalog is wrong.
 */
using LanternKit.Tests.Support;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Readers;

namespace LanternKit.Assets.Tests;

public sealed class ArchiveDamageTests
{
    // Blocks info layout: hash (16), block count (4), blocks of 10 bytes, node count (4), nodes.
    const int BlockCountAt = 16;

    /// <summary>
    /// Opening and reading both happen inside the lambda, so the fault may surface at either stage.
    /// Assert.Throws wants the exact exception type, so an index or overflow error escaping the
    /// reader fails the test.
    /// </summary>
    static void AssertUnreadable(byte[] bytes, string messagePart, int offset = 0)
    {
        var error = Assert.Throws<ArchiveFormatException>(() =>
        {
            using var archive = ArchiveReader.Open(bytes, offset);
            foreach (var node in archive.Nodes)
                archive.ReadNode(node);
        });
        Assert.Contains(messagePart, error.Message);
    }

    [Fact]
    public void Every_truncation_is_a_format_error()
    {
        foreach (var compression in new[] { ArchiveCompression.None, ArchiveCompression.Lz4HC })
        {
            // 3000 bytes in blocks of 1024 make three blocks (1024, 1024 and 952), so the cuts
            // also fall between and inside data blocks.
            byte[] whole = ArchiveBytes.Write(new ArchiveWriterOptions { Compression = compression, BlockSize = 1024 },
                ("a", SampleContent.Text(3000, 1)));
            // Starts with an empty file and stops one byte short of the whole, which is valid.
            for (int length = 0; length < whole.Length; length++)
            {
                Assert.Throws<ArchiveFormatException>(() =>
                {
                    using var archive = ArchiveReader.Open(whole.AsMemory(0, length));
                    archive.ReadNode(archive.Nodes[0]);
                });
            }
        }
    }

    [Fact]
    public void Wrong_signature_and_offset_are_named()
    {
        byte[] bytes = ArchiveBytes.Plain(prefix: 128);
        AssertUnreadable(bytes, "no \"UnityFS\" signature at offset 0");
        AssertUnreadable(bytes, "offset 9999", offset: 9999);
        // Overwrites the byte right after the seven letters of the signature. The expected text
        // has no closing quote, so whatever the reader takes in after the X does not matter.
        bytes[128 + 7] = (byte)'X';
        AssertUnreadable(bytes, "signature is \"UnityFSX", offset: 128);
    }

    [Fact]
    public void Absurd_counts_and_sizes_are_refused_before_allocating()
    {
        byte[] original = ArchiveBytes.Plain();
        int info = ArchiveBytes.BlocksInfoStart(original);

        var bytes = (byte[])original.Clone();
        ArchiveBytes.PutUInt32(bytes, info + BlockCountAt, 4_000_000);
        AssertUnreadable(bytes, "4000000 blocks");

        bytes = (byte[])original.Clone();
        // At 10 bytes a block, 90,000 blocks need 900,000 bytes. This count is refused for not
        // fitting, with a different message from the one for 4,000,000.
        ArchiveBytes.PutUInt32(bytes, info + BlockCountAt, 90_000);
        AssertUnreadable(bytes, "do not fit");

        // First block's uncompressed size beyond 1 GiB.
        bytes = (byte[])original.Clone();
        // The first block record starts right after the count, at 16 + 4 = 20, with its
        // uncompressed size. 0x7000_0000 is 1,879,048,192, above the limit of 1,073,741,824.
        ArchiveBytes.PutUInt32(bytes, info + BlockCountAt + 4, 0x7000_0000);
        AssertUnreadable(bytes, "limit 1073741824");

        // First block claims more stored bytes than the file has.
        bytes = (byte[])original.Clone();
        // Both sizes become 268,435,456, which is below the 1 GiB limit, so the check against the
        // file's length is the one that must answer.
        ArchiveBytes.PutUInt32(bytes, info + BlockCountAt + 4 + 4, 0x1000_0000);
        ArchiveBytes.PutUInt32(bytes, info + BlockCountAt + 4, 0x1000_0000);
        AssertUnreadable(bytes, "runs past the end");
    }

    [Fact]
    public void Blocks_info_larger_than_the_file_is_refused()
    {
        byte[] bytes = ArchiveBytes.Plain();
        ArchiveBytes.PutUInt32(bytes, ArchiveBytes.StoredBlocksInfoSizeAt, (uint)bytes.Length * 2);
        AssertUnreadable(bytes, "runs past the end of a");

        byte[] atEnd = ArchiveBytes.Write(new ArchiveWriterOptions { BlocksInfoAtTheEnd = true }, ("a", SampleContent.Text(500, 1)));
        // Smaller than the file, yet it leaves only 10 bytes in front of the blocks info, too few
        // for the header.
        ArchiveBytes.PutUInt32(atEnd, ArchiveBytes.StoredBlocksInfoSizeAt, (uint)atEnd.Length - 10);
        AssertUnreadable(atEnd, "does not fit at the end");
    }

    [Fact]
    public void A_node_outside_the_data_is_refused()
    {
        byte[] bytes = ArchiveBytes.Plain();
        using (var archive = ArchiveReader.Open(bytes))
        {
            // Skips the hash, the block count, the block records and the node count; with one
            // block that is 16 + 4 + 10 + 4 = 34 bytes. The block count and data size come from
            // the archive while it is still undamaged.
            int nodesAt = ArchiveBytes.BlocksInfoStart(bytes) + BlockCountAt + 4 + archive.Blocks.Count * 10 + 4;
            ArchiveBytes.PutInt64(bytes, nodesAt + 8, archive.DataSize + 1);
        }
        AssertUnreadable(bytes, "lies outside");
    }

    [Fact]
    public void A_catalog_that_names_a_missing_node_is_refused()
    {
        var writer = new ArchiveWriter(new ArchiveWriterOptions());
        writer.AddNode("catalog.json", """{"version":1,"assets":[{"name":"x","kind":"text","node":"text/x"}]}"""u8.ToArray());
        using var output = new MemoryStream();
        writer.WriteTo(output);

        // The archive itself is well formed and holds only catalog.json, so the error has to come
        // from matching the catalog's node "text/x" against the nodes present.
        var error = Assert.Throws<ArchiveFormatException>(() => BundleContents.Open(ArchiveReader.Open(output.ToArray()), AssetReaders.CreateDefault()));
        Assert.Contains("text/x", error.Message);
    }
}
