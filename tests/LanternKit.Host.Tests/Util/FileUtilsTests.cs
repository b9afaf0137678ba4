/*
 * Checks that FileUtils' text and byte writes create the missing folder and replace the target as
 * a whole. Each row of Writes runs twice on one path: first with no file there, then over a longer
 * file that a reader still has open.
 */
using System.Text;
using LanternKit.Host.Util;

namespace LanternKit.Host.Tests.Util;

public sealed class FileUtilsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-fileutils-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, Action<string>, byte[]> Writes => new()
    {
        { "text", path => FileUtils.WriteAllText(path, "新的 content"), new UTF8Encoding(false).GetBytes("新的 content") },
        { "bytes", path => FileUtils.WriteAllBytes(path, [1, 2, 3]), [1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_script_write_replaces_the_file_whole_in_a_folder_it_makes(string why, Action<string> write, byte[] expected)
    {
        var path = Path.Combine(folder, "made", "save.dat");
        write(path);
        Assert.True(expected.AsSpan().SequenceEqual(File.ReadAllBytes(path)), why);

        // Written again while a reader holds the first file: the reader keeps it whole, the name gets the new one.
        File.WriteAllBytes(path, Encoding.ASCII.GetBytes("an older, longer content than either write"));
        // Sharing Delete lets the name be replaced while this handle is open, which Windows would
        // otherwise refuse.
        using var held = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        write(path);

        Assert.Equal("an older, longer content than either write", new StreamReader(held).ReadToEnd());
        Assert.Equal(expected, File.ReadAllBytes(path));
        // Nothing but the target may be left in the folder, such as a temporary file.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
