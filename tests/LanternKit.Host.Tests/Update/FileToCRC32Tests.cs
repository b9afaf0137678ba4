using LanternKit.Tests.Support;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Update;

[Collection(nameof(FileToCRC32Tests))]
public sealed class FileToCRC32Tests
{
    /// <summary>
    /// 3421780262 is 0xCBF43926, the usual CRC-32 check value for the text "123456789".
    /// </summary>
    [Theory]
    [InlineData("", "0")]
    [InlineData("123456789", "3421780262")]
    [InlineData("The quick brown fox jumps over the lazy dog", "1095738169")]
    [InlineData("故事", "2014696371")]
    public void Text_crc_is_the_ieee_crc_of_its_utf8_bytes_in_decimal(string text, string expected)
    {
        Assert.Equal(expected, FileToCRC32.GetStrCRC32(text));
        Assert.Equal(expected, FileToCRC32.GetCRC32(System.Text.Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void Files_and_streams_agree_and_missing_files_give_a_dash()
    {
        using var folder = new TempFolder();
        string path = folder.File("big.bin");
        byte[] content = SampleContent.Random(200_000, 1);
        File.WriteAllBytes(path, content);

        Assert.Equal(FileToCRC32.GetCRC32(content), FileToCRC32.GetFileCRC32(path));
        // Hashing starts at the stream's position, so from 1000 on it must equal the CRC of the
        // remaining 199,000 bytes.
        using var stream = new MemoryStream(content) { Position = 1000 };
        Assert.Equal(FileToCRC32.GetCRC32(content[1000..]), FileToCRC32.GetCRC32(stream));

        Assert.Equal("-", FileToCRC32.GetFileCRC32(folder.File("missing.bin")));
        Assert.Equal("-", FileToCRC32.GetFileCRC32(""));
    }
}
