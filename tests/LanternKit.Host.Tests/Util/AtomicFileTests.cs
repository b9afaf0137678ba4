/*
 * Checks that AtomicFile replaces a file as a whole or not at all, using real files in a temporary
 * folder. Most tests put old content in Target, write over it through WriteAllText or TryWrite,
 * and then read Target and list the folder, where a leftover temporary file would show up.
 */
using System.Text;
using LanternKit.Host.Util;

namespace LanternKit.Host.Tests.Util;

[Collection(nameof(AtomicFileTests))]
public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so each one works in its own
    /// folder and Dispose removes it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-atomic-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Target => Path.Combine(folder, "config.json");

    [Fact]
    public void A_reader_that_opened_the_old_file_keeps_reading_it_whole_while_the_new_one_is_written()
    {
        File.WriteAllText(Target, "old content");
        // Sharing Delete lets the file be replaced while this handle is open; Windows would
        // otherwise refuse the rename.
        using var reader = new FileStream(Target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        AtomicFile.WriteAllText(Target, "new content, longer", new UTF8Encoding(false));

        // Written in place, the open file would show the new bytes (or a cut); replaced by a rename it is still the old file.
        Assert.Equal("old content", new StreamReader(reader).ReadToEnd());
        Assert.Equal("new content, longer", File.ReadAllText(Target));
        Assert.Equal([Target], Directory.GetFiles(folder));
    }

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_content_and_no_temporary_file()
    {
        File.WriteAllText(Target, "old content");
        var strict = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true, throwOnInvalidBytes: true);

        // A lone surrogate cannot be encoded: the failure comes after the file was opened and its preamble written.
        Assert.ThrowsAny<EncoderFallbackException>(() => AtomicFile.WriteAllText(Target, "half \ud800 written", strict));

        Assert.Equal("old content", File.ReadAllText(Target));
        Assert.Equal([Target], Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1 << 20)]
    public void A_writer_that_refuses_leaves_the_old_content_and_no_temporary_file(long preallocationSize)
    {
        File.WriteAllText(Target, "old content");

        // The callback writes some bytes before it returns false, so the refusal has to discard
        // data already written, with and without 1 MiB reserved.
        Assert.False(AtomicFile.TryWrite(Target, stream =>
        {
            stream.Write("half of the new"u8);
            return false;
        }, preallocationSize: preallocationSize));

        Assert.Equal("old content", File.ReadAllText(Target));
        Assert.Equal([Target], Directory.GetFiles(folder));
    }

    [Fact]
    public void A_file_reserved_larger_than_it_is_written_keeps_the_length_written()
    {
        Assert.True(AtomicFile.TryWrite(Target, stream =>
        {
            stream.Write("ten bytes!"u8);
            return true;
        }, flushToDisk: false, preallocationSize: 1 << 20));

        // Reserving 1,048,576 bytes must not show in the result: the file is exactly the 10 bytes
        // written, with no padding.
        Assert.Equal("ten bytes!"u8.ToArray(), File.ReadAllBytes(Target));
    }

    [Theory]
    [InlineData(true, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' })]
    [InlineData(false, new byte[] { (byte)'h', (byte)'i' })]
    public void The_encoding_preamble_is_written_only_when_the_encoding_has_one(bool bom, byte[] expected)
    {
        // The folder "made" does not exist yet, so the write also has to create it.
        var nested = Path.Combine(folder, "made", "here.txt");
        AtomicFile.WriteAllText(nested, "hi", new UTF8Encoding(bom));
        Assert.Equal(expected, File.ReadAllBytes(nested));
    }
}
