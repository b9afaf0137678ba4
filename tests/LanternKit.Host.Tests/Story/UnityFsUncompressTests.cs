/*
 * Checks UnityFsUncompress, which turns a UnityFS bundle into an archive without prefix and with
 * raw blocks, mostly by reading the result back through ArchiveReader. Archives are built from
 * Nodes, some are damaged in place, and they are written to a temporary folder belonging to one
 * test. UncompressToFile is the direct path: it returns false with a log line, or lets an
 * exception out. TryEnsureUncompressedCopy adds a cache with a stamp file and turns such
 * exceptions into a log line and false. LogCapture is opened before the call whose lines are
 * checked.
 */
using System.Buffers.Binary;
using System.Globalization;
using LanternKit.Tests.Support;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Core;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

public sealed class UnityFsUncompressTests : IDisposable
{
    readonly TempFolder folder = new();

    /// <summary>
    /// The contents total 29,300 bytes, so with a block size of 4096 they need several blocks and
    /// the clip crosses block borders. The order counts too: a later test takes the clip as
    /// Nodes[1].
    /// </summary>
    static readonly (string Path, byte[] Content)[] Nodes =
    [
        ("catalog.json", SampleContent.Text(300, 1)),
        ("video/clip.mp4", SampleContent.Binary(20_000, 2)),
        ("text/story", SampleContent.Text(9_000, 3)),
    ];

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The default name matters to the cache tests, since the cached copy takes the source's file
    /// name.
    /// </summary>
    string WriteSource(ArchiveWriterOptions options, string name = "story.unity3d")
    {
        string path = folder.File("src/" + name);
        File.WriteAllBytes(path, ArchiveBytes.Write(options, Nodes));
        return path;
    }

    /// <summary>
    /// The flags follow two four-byte sizes, the stored and the uncompressed size of the blocks
    /// info, hence the 8; header numbers are big-endian.
    /// </summary>
    static uint FlagsOf(byte[] archive) => BinaryPrimitives.ReadUInt32BigEndian(archive.AsSpan(ArchiveBytes.StoredBlocksInfoSizeAt + 8));

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_compressed_bundle_becomes_an_uncompressed_archive_the_engine_reads(bool blocksInfoAtTheEnd, bool padBeforeData)
    {
        // The prefix, the place of the blocks info and the padding each move the start of the
        // data, so the four cases cover the ways to locate it.
        string source = WriteSource(new ArchiveWriterOptions
        {
            Compression = ArchiveCompression.Lz4HC,
            PrefixLength = 128,
            BlockSize = 4096,
            BlocksInfoAtTheEnd = blocksInfoAtTheEnd,
            PadBeforeData = padBeforeData,
        });
        string dest = folder.File("out/story.unity3d");
        using var log = new LogCapture();

        Assert.True(UnityFsUncompress.UncompressToFile(source, dest));

        byte[] copy = File.ReadAllBytes(dest);
        Assert.True(copy.AsSpan().StartsWith("UnityFS\0"u8));
        using var original = ArchiveReader.Open(source, 128);
        // The line reports the source's flags as they were, before the rewrite clears any bits.
        Assert.True(log.Has(LogType.Info, $"[FavorVideo] UnityFS 解压 version=7 revision=lanternkit-1 blocks={original.Blocks.Count} flags=0x{(uint)original.Header.Flags:X}"));
        using var rewritten = ArchiveReader.Open(dest);
        // 0xBF covers the six compression bits and 0x80, the mark for blocks info at the end; 0x40
        // and the bits above 0x80 must survive. Low bits of 0xC3, for example, become 0x40.
        Assert.Equal(original.Header.Flags & ~(ArchiveFlags)0xBF, rewritten.Header.Flags);
        // The same mask written as its complement, this time on the raw bytes, so the check does
        // not rest on how the reader parses flags.
        Assert.Equal((uint)original.Header.Flags & 0xFFFFFF40, FlagsOf(copy));
        Assert.False(rewritten.Header.BlocksInfoAtTheEnd);
        Assert.Equal(ArchiveCompression.None, rewritten.Header.BlocksInfoCompression);
        Assert.Equal(copy.Length, rewritten.Header.TotalSize);
        Assert.All(rewritten.Blocks, b => Assert.True(b.IsStoredRaw));
        // The division into blocks stays and only their stored form changes. Node offsets count in
        // uncompressed data, so the node table compared next can be carried over as it is.
        Assert.Equal(original.Blocks.Select(b => b.UncompressedSize), rewritten.Blocks.Select(b => b.UncompressedSize));
        Assert.Equal(original.Nodes, rewritten.Nodes);
        Assert.Equal(original.Hash.ToArray(), rewritten.Hash.ToArray());
        foreach (var (path, content) in Nodes)
            Assert.Equal(content, rewritten.ReadNode(rewritten.FindNode(path)!));
        // With raw blocks the clip lies in the file as plain bytes, so the reader can give a
        // stored range for it.
        Assert.True(rewritten.TryGetStoredRange(rewritten.FindNode("video/clip.mp4")!, out _));
    }

    [Fact]
    public void An_uncompressed_bundle_is_copied_without_its_prefix_byte_for_byte()
    {
        string source = WriteSource(new ArchiveWriterOptions { Compression = ArchiveCompression.None, PrefixLength = 128 });
        string dest = folder.File("out/plain.unity3d");
        using var log = new LogCapture();

        Assert.True(UnityFsUncompress.UncompressToFile(source, dest));

        // Nothing but the 128 prefix bytes may differ: header, flags and blocks info are not
        // rebuilt on this path.
        Assert.Equal(File.ReadAllBytes(source)[128..], File.ReadAllBytes(dest));
        Assert.True(log.Has(LogType.Info, "[FavorVideo] 源包已未压缩，仅去掉加密前缀落盘"));
    }

    [Fact]
    public void An_uncompressed_bundle_whose_prefix_moves_its_padding_is_rewritten_not_copied()
    {
        // Padding depends on the position in the file, and 5 is not a multiple of the 16-byte
        // alignment as 128 is. Cutting off the prefix alone would leave the blocks where a reader
        // counting from the new start does not look.
        string source = WriteSource(new ArchiveWriterOptions { Compression = ArchiveCompression.None, PrefixLength = 5, PadBeforeData = true });
        string dest = folder.File("out/odd.unity3d");

        Assert.True(UnityFsUncompress.UncompressToFile(source, dest));

        using var rewritten = ArchiveReader.Open(dest);
        foreach (var (path, content) in Nodes)
            Assert.Equal(content, rewritten.ReadNode(rewritten.FindNode(path)!));
    }

    [Fact]
    public void Lzma_blocks_fail_with_their_line_and_leave_no_copy()
    {
        // The blocks info is left uncompressed so that it parses, and the failure comes from the
        // first data block, i=0, where compression 1 is LZMA.
        string source = WriteSource(new ArchiveWriterOptions { Compression = ArchiveCompression.Lzma, BlocksInfoCompression = ArchiveCompression.None, PrefixLength = 128 });
        string cache = Path.Combine(folder.Path, "cache");
        using var log = new LogCapture();

        Assert.False(UnityFsUncompress.TryEnsureUncompressedCopy(source, cache, out string? dest));

        Assert.Null(dest);
        Assert.True(log.Has(LogType.Error, "[FavorVideo] 暂不支持 LZMA 解压落盘"));
        Assert.True(log.HasStartingWith(LogType.Error, "[FavorVideo] 解压数据块失败 i=0 compression=1 "));
        // GetFiles throws on a missing folder, so this also shows that the cache folder is created
        // even when the copy fails.
        Assert.Empty(Directory.GetFiles(cache));
    }

    [Fact]
    public void The_copy_is_reused_until_the_source_changes()
    {
        string source = WriteSource(new ArchiveWriterOptions { PrefixLength = 128 });
        string cache = Path.Combine(folder.Path, "cache");
        using var log = new LogCapture();

        Assert.True(UnityFsUncompress.TryEnsureUncompressedCopy(source, cache, out string? first));
        Assert.Equal(cache + "/story.unity3d", first);
        var info = new FileInfo(source);
        // The stamp joins a format tag, the source path with forward slashes, its length and its
        // write time in ticks; a difference in it makes the copy stale. Changing this text makes
        // existing copies rebuild.
        Assert.Equal($"ufs2|{source.Replace('\\', '/')}|{info.Length}|{info.LastWriteTimeUtc.Ticks}", File.ReadAllText(first + ".stamp"));
        Assert.False(File.Exists(first + ".tmp"));
        var written = File.GetLastWriteTimeUtc(first!);

        Assert.True(UnityFsUncompress.TryEnsureUncompressedCopy(source, cache, out string? second));
        Assert.Equal(first, second);
        Assert.True(log.Has(LogType.Info, "[FavorVideo] 使用未压缩缓存: " + first));
        // The unchanged write time shows that the second call did not write the copy again.
        Assert.Equal(written, File.GetLastWriteTimeUtc(second!));

        // Length and content stay the same; the new write time alone has to trigger the rebuild.
        File.SetLastWriteTimeUtc(source, info.LastWriteTimeUtc.AddMinutes(1));
        Assert.True(UnityFsUncompress.TryEnsureUncompressedCopy(source, cache, out string? third));
        Assert.True(log.Has(LogType.Info, "[FavorVideo] 源包已更新，重建未压缩缓存: story.unity3d"));
        Assert.Contains(new FileInfo(source).LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture), File.ReadAllText(third + ".stamp"));

        // The stamp goes together with its copy, so none is left describing a file that is gone.
        UnityFsUncompress.TryDeleteUncompressedCopy(third!);
        Assert.False(File.Exists(third));
        Assert.False(File.Exists(third + ".stamp"));
    }

    [Fact]
    public void Files_that_are_not_archives_fail_with_their_lines()
    {
        using var log = new LogCapture();
        string html = folder.File("src/error.unity3d");
        File.WriteAllText(html, "<html>404</html>");
        Assert.False(UnityFsUncompress.UncompressToFile(html, folder.File("out/a")));
        Assert.True(log.Has(LogType.Error, "[FavorVideo] 未找到 UnityFS 头: " + html));

        string wrong = folder.File("src/wrong.unity3d");
        // The header search accepts this file, because UnityFS does stand at byte 128. The
        // signature is then read up to its zero byte, giving UnityFSX, and is refused with a
        // different line from the one above.
        File.WriteAllBytes(wrong, [.. new byte[128], .. "UnityFSX\0"u8, .. new byte[64]]);
        Assert.False(UnityFsUncompress.UncompressToFile(wrong, folder.File("out/b")));
        Assert.True(log.Has(LogType.Error, "[FavorVideo] 签名不是 UnityFS: UnityFSX"));
    }

    [Fact]
    public void Damaged_counts_and_positions_fail_with_their_lines()
    {
        using var log = new LogCapture();
        byte[] plain = ArchiveBytes.Plain();
        int info = ArchiveBytes.BlocksInfoStart(plain);

        byte[] manyBlocks = (byte[])plain.Clone();
        // The blocks info opens with a 16-byte hash, so the block count sits at offset 16. The
        // count has to be refused before it is used to read that many entries.
        ArchiveBytes.PutUInt32(manyBlocks, info + 16, 100_001);
        Assert.False(Rewrite(manyBlocks));
        Assert.True(log.Has(LogType.Error, "[FavorVideo] blockCount 异常: 100001"));

        byte[] atEnd = ArchiveBytes.Write(new ArchiveWriterOptions { BlocksInfoAtTheEnd = true }, Nodes);
        // Blocks info at the end is found by counting back from the end of the file. A size equal
        // to the whole length puts its start at the file's first byte, on top of the header.
        ArchiveBytes.PutUInt32(atEnd, ArchiveBytes.StoredBlocksInfoSizeAt, (uint)atEnd.Length);
        Assert.False(Rewrite(atEnd));
        Assert.True(log.Has(LogType.Error, "[FavorVideo] blocksInfo 位置非法"));

        byte[] badInfo = ArchiveBytes.Write(new ArchiveWriterOptions { Compression = ArchiveCompression.Lz4HC }, Nodes);
        // Inverting the first byte spoils the first LZ4 token, so decoding cannot give the
        // expected blocks info.
        badInfo[ArchiveBytes.BlocksInfoStart(badInfo)] ^= 0xFF;
        Assert.False(Rewrite(badInfo));
        Assert.True(log.Has(LogType.Error, "[FavorVideo] 解压 blocksInfo 失败 compression=3"));
    }

    // Edits of the plain archive (two stored blocks of 4096 and 2004 bytes, blocks info in place) and the lines each gives.
    public static TheoryData<string, Action<byte[], int>, string[]> CodeFaults => new()
    {
        {
            "a block of an unknown compression", (bytes, info) => bytes[info + 20 + 9] = 5,
            ["[FavorVideo] 未知压缩类型: 5", "[FavorVideo] 解压数据块失败 i=0 compression=5 cSize=4096 uSize=4096"]
        },
        {
            "a stored block shorter than its size", (bytes, info) => ArchiveBytes.PutUInt32(bytes, info + 30, 3000),
            ["[FavorVideo] None 压缩块长度不匹配", "[FavorVideo] 解压数据块失败 i=1 compression=0 cSize=2004 uSize=3000"]
        },
        {
            "blocks info of an unknown compression", (bytes, info) => bytes[ArchiveBytes.StoredBlocksInfoSizeAt + 8 + 3] |= 7,
            ["[FavorVideo] 未知压缩类型: 7", "[FavorVideo] 解压 blocksInfo 失败 compression=7"]
        },
        {
            "too many nodes", (bytes, info) => ArchiveBytes.PutUInt32(bytes, info + 40, 100_001),
            ["[FavorVideo] nodeCount 异常: 100001"]
        },
    };

    /// <summary>
    /// The offsets in the faults follow from the layout of the blocks info: 16 bytes of hash, 4 of
    /// block count, then 10 per block for uncompressed size, compressed size and two bytes of
    /// flags. Block 0 starts at 20, so the low byte of its flags is at 20 + 9; block 1 starts at 30
    /// with its uncompressed size; the node count follows both at 40.
    /// </summary>
    [Theory]
    [MemberData(nameof(CodeFaults))]
    public void Damaged_blocks_and_counts_fail_with_their_lines_in_order(string why, Action<byte[], int> damage, string[] lines)
    {
        byte[] plain = ArchiveBytes.Plain();
        damage(plain, ArchiveBytes.BlocksInfoStart(plain));
        using var log = new LogCapture();

        Assert.False(Rewrite(plain), why);

        // Consecutive and in this order (other threads' lines, if any, are not ours to count).
        var errors = log.Lines.Where(e => e.Type == LogType.Error).Select(e => e.Message);
        // If the first expected line was never logged, SkipWhile leaves nothing and the comparison
        // fails.
        Assert.Equal(lines, errors.SkipWhile(e => e != lines[0]).Take(lines.Length));
    }

    [Fact]
    public void A_header_cut_inside_a_string_raises_the_string_end_of_stream()
    {
        byte[] plain = ArchiveBytes.Plain();
        // "UnityFS\0", the version, "5.x.x\0" and five letters of the revision.
        var error = Assert.Throws<EndOfStreamException>(() => Rewrite(plain[..(8 + 4 + 6 + 5)]));
        Assert.Equal("UnityFS CString 截断", error.Message);
    }

    [Fact]
    public void A_truncated_source_raises_end_of_stream_and_the_copy_call_reports_it()
    {
        byte[] whole = ArchiveBytes.Write(new ArchiveWriterOptions { PrefixLength = 128 }, Nodes);
        string source = folder.File("src/cut.unity3d");
        // Losing the last 100 bytes leaves the header whole, so the rewrite starts normally and
        // runs out of file while reading what the header promises.
        File.WriteAllBytes(source, whole[..(whole.Length - 100)]);
        using var log = new LogCapture();

        // The direct call lets the exception through; the cached call below catches the same one,
        // logs it and returns false. Callers of UncompressToFile have to expect both kinds of
        // failure.
        var error = Assert.Throws<EndOfStreamException>(() => UnityFsUncompress.UncompressToFile(source, folder.File("out/cut")));
        Assert.StartsWith("UnityFS 读文件截断 count=", error.Message);

        Assert.False(UnityFsUncompress.TryEnsureUncompressedCopy(source, Path.Combine(folder.Path, "cache"), out _));
        Assert.True(log.HasStartingWith(LogType.Error, "[FavorVideo] 解压落盘异常: System.IO.EndOfStreamException: UnityFS 读文件截断 count="));
        Assert.Empty(Directory.GetFiles(Path.Combine(folder.Path, "cache")));
    }

    [Fact]
    public void The_encrypt_offset_is_0_for_copies_and_the_prefix_for_sources()
    {
        string source = WriteSource(new ArchiveWriterOptions { PrefixLength = 128 });
        string dest = folder.File("out/story.unity3d");
        Assert.True(UnityFsUncompress.UncompressToFile(source, dest));

        Assert.Equal(128UL, FavorVideoResourceManager.ResolveBundleEncryptOffset(source));
        Assert.Equal(0UL, FavorVideoResourceManager.ResolveBundleEncryptOffset(dest));
        // The second argument is the configured prefix. It comes back as 64 although the header
        // lies at 128, so the prefix is not measured from the file; a file that starts with the
        // signature gives 0 instead, as the copy did.
        Assert.Equal(64UL, FavorVideoResourceManager.ResolveBundleEncryptOffset(source, 64));
        using var log = new LogCapture();
        // A file that cannot be opened gives the configured value and a warning, not an exception.
        Assert.Equal(128UL, FavorVideoResourceManager.ResolveBundleEncryptOffset(folder.File("missing"), 128));
        Assert.True(log.HasStartingWith(LogType.Warning, "[FavorVideo] 探测 AB offset 失败，回退配置值: "));

        using var stream = File.OpenRead(source);
        Assert.True(FavorVideoResourceManager.HasUnityFsSignature(stream, 128));
        Assert.False(FavorVideoResourceManager.HasUnityFsSignature(stream, 0));
        Assert.False(FavorVideoResourceManager.HasUnityFsSignature(stream, -1));
        // Six bytes are left here, one fewer than UnityFS needs; like the negative offset, this
        // has to give false and not throw.
        Assert.False(FavorVideoResourceManager.HasUnityFsSignature(stream, stream.Length - 6));
    }

    // Blocks in LZ4, the blocks info stored plain, so its strings and sizes can be edited in place.
    static byte[] EditableArchive() => ArchiveBytes.Write(new ArchiveWriterOptions
    {
        Compression = ArchiveCompression.Lz4HC,
        BlocksInfoCompression = ArchiveCompression.None,
        PrefixLength = 128,
        BlockSize = 4096,
    }, Nodes);

    /// <summary>
    /// The added zero byte makes the match end where a stored string ends. The text must be
    /// present: an absent one gives -1, and the callers use the result as an index unchecked.
    /// </summary>
    static int IndexOf(byte[] bytes, string text) => bytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(text + "\0"));

    [Fact]
    public void Header_strings_and_node_paths_are_carried_byte_for_byte_even_when_they_are_not_UTF8()
    {
        byte[] archive = EditableArchive();
        // 0xFE and 0xFF never occur in valid UTF-8. Decoding them to a string and encoding it
        // again would put a three-byte replacement character in their place, changing both the
        // bytes and the length. The edits hit the first dot of the version and the slash of the
        // path.
        archive[IndexOf(archive, "5.x.x") + 1] = 0xFE;
        archive[IndexOf(archive, "text/story") + 4] = 0xFF;
        string source = folder.File("src/odd.unity3d");
        File.WriteAllBytes(source, archive);
        string dest = folder.File("out/odd.unity3d");

        Assert.True(UnityFsUncompress.UncompressToFile(source, dest));

        byte[] copy = File.ReadAllBytes(dest);
        Assert.True(copy.AsSpan().IndexOf((byte[])[.. "5"u8, 0xFE, .. "x.x\0"u8]) > 0);
        Assert.True(copy.AsSpan().IndexOf((byte[])[.. "text"u8, 0xFF, .. "story\0"u8]) > 0);
        using var rewritten = ArchiveReader.Open(dest);
        Assert.Equal(Nodes[1].Content, rewritten.ReadNode(rewritten.FindNode("video/clip.mp4")!));
    }

    [Fact]
    public void A_block_that_does_not_decode_fails_with_its_line_and_leaves_no_copy_and_no_temporary_file()
    {
        byte[] archive = EditableArchive();
        int index;
        using (var reader = ArchiveReader.Open(archive, 128))
        {
            // A block past the first, so some of the copy is written before the failure.
            index = reader.Blocks.Select((b, i) => (b, i)).First(x => x.i > 0 && x.b.Compression == ArchiveCompression.Lz4HC).i;
            // It has to be a compressed block: a raw one filled with zeros would be copied without
            // an error.
            var block = reader.Blocks[index];
            // Zeros decode as an empty literal run followed by offset 0.
            archive.AsSpan((int)block.StoredOffset, (int)block.CompressedSize).Clear();
        }
        string source = folder.File("src/damaged.unity3d");
        File.WriteAllBytes(source, archive);
        string cache = Path.Combine(folder.Path, "cache");
        using var log = new LogCapture();

        Assert.False(UnityFsUncompress.TryEnsureUncompressedCopy(source, cache, out string? dest));

        Assert.Null(dest);
        // The damage touched block data only, so the header and blocks info still open and supply
        // the sizes the log line should name.
        using var original = ArchiveReader.Open(archive, 128);
        var damaged = original.Blocks[index];
        Assert.True(log.Has(LogType.Error, $"[FavorVideo] 解压数据块失败 i={index} compression=3 cSize={damaged.CompressedSize} uSize={damaged.UncompressedSize}"));
        // An empty folder rules out the partly written temporary file as well as the copy and its
        // stamp.
        Assert.Empty(Directory.GetFiles(cache));
    }

    [Fact]
    public void Damage_without_a_line_of_its_own_is_reported_as_an_exception_and_leaves_no_copy()
    {
        byte[] archive = EditableArchive();
        // The size field of the node "catalog.json": its path follows its offset, size and flags.
        ArchiveBytes.PutInt64(archive, IndexOf(archive, "catalog.json") - 12, 1L << 40);
        string source = folder.File("src/nodes.unity3d");
        File.WriteAllBytes(source, archive);
        string cache = Path.Combine(folder.Path, "cache");
        using var log = new LogCapture();

        Assert.False(UnityFsUncompress.TryEnsureUncompressedCopy(source, cache, out _));

        // The line holds the exception's full type name and message, as Exception.ToString writes
        // them, so moving or renaming the exception type changes this text.
        Assert.True(log.HasStartingWith(LogType.Error, "[FavorVideo] 解压落盘异常: LanternKit.Engine.Assets.Archive.ArchiveFormatException: node 'catalog.json'"));
        Assert.Empty(Directory.GetFiles(cache));
    }

    [Fact]
    public void A_rebuilt_copy_replaces_the_old_one_whole_while_a_reader_still_holds_the_old_one()
    {
        string source = WriteSource(new ArchiveWriterOptions { PrefixLength = 128 });
        string cache = Path.Combine(folder.Path, "cache");
        Assert.True(UnityFsUncompress.TryEnsureUncompressedCopy(source, cache, out string? first));
        byte[] firstBytes = File.ReadAllBytes(first!);
        // Sharing for delete lets the file be replaced on Windows while this handle is open;
        // without it the rebuild could not swap the copy.
        using var held = new FileStream(first!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        // A new download of the story under the same name: other content, a later write time.
        var newer = new[] { ("catalog.json", SampleContent.Text(500, 7)), ("video/clip.mp4", SampleContent.Binary(30_000, 8)) };
        File.WriteAllBytes(source, ArchiveBytes.Write(new ArchiveWriterOptions { PrefixLength = 128 }, newer));
        // A time one minute ahead keeps the new stamp different even where the file system records
        // times coarsely.
        File.SetLastWriteTimeUtc(source, DateTime.UtcNow.AddMinutes(1));
        Assert.True(UnityFsUncompress.TryEnsureUncompressedCopy(source, cache, out string? second));

        Assert.Equal(first, second);
        using (var rest = new MemoryStream())
        {
            held.CopyTo(rest);
            // The open handle still reads the old content to its end, so the rebuild put a new
            // file under the name and did not write over the old one.
            Assert.Equal(firstBytes, rest.ToArray());
        }
        using var rewritten = ArchiveReader.Open(second!);
        foreach (var (path, content) in newer)
            Assert.Equal(content, rewritten.ReadNode(rewritten.FindNode(path)!));
        // Just the copy and its stamp remain, with no temporary file; ordinal order puts the
        // shorter name first.
        Assert.Equal([second!, second + ".stamp"], Directory.GetFiles(cache).Order(StringComparer.Ordinal));
        Assert.Equal(UnityFsUncompress.BuildStamp(source), File.ReadAllText(second + ".stamp"));
    }

    /// <summary>
    /// Each call gets a fresh file name, so one test can try several damaged archives without
    /// meeting an earlier result. Exceptions pass through, which the cut-header test relies on.
    /// </summary>
    bool Rewrite(byte[] archive)
    {
        string source = folder.File("src/" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(source, archive);
        return UnityFsUncompress.UncompressToFile(source, source + ".out");
    }
}
