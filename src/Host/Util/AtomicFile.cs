using System.Text;

namespace LanternKit.Host.Util;

/// <summary>Replaces a file's content through a temporary file and a rename, so a crash leaves the old file or the new one, never half of one.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text, Encoding encoding)
    {
        var preamble = encoding.GetPreamble();
        var body = encoding.GetBytes(text);
        Write(path, stream =>
        {
            stream.Write(preamble);
            stream.Write(body);
        });
    }

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    /// <summary>
    /// Writes the file through <paramref name="write"/> into "path.tmp", then renames it over <paramref name="path"/>.
    /// <paramref name="flushToDisk"/> false skips the wait for the disk, for files the program can make again (caches).
    /// </summary>
    public static void Write(string path, Action<FileStream> write, bool flushToDisk = true)
    {
        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        var temporary = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            // The half-written temporary file is ours; the target still holds its old content.
            File.Delete(temporary);
            throw;
        }
    }
}
