using System.Text;

namespace LanternKit.Host.Util;

/// <summary>Replaces a file's content through a temporary file and a rename, so a crash leaves the old file or the new one, never half of one.</summary>
public static class AtomicFile
{
    /// <summary>The temporary file a write goes through before it is renamed over <paramref name="path"/>.</summary>
    public static string TemporaryPath(string path) => path + ".tmp";

    public static void WriteAllText(string path, string text, Encoding encoding, bool flushToDisk = true)
    {
        var preamble = encoding.GetPreamble();
        var body = encoding.GetBytes(text);
        Write(path, stream =>
        {
            stream.Write(preamble);
            stream.Write(body);
        }, flushToDisk);
    }

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    /// <summary>
    /// Writes the file through <paramref name="write"/> into "path.tmp", then renames it over <paramref name="path"/>.
    /// <paramref name="flushToDisk"/> false skips the wait for the disk, for files the program can make again (caches).
    /// </summary>
    public static void Write(string path, Action<FileStream> write, bool flushToDisk = true) =>
        TryWrite(path, stream =>
        {
            write(stream);
            return true;
        }, flushToDisk);

    /// <summary>
    /// As <see cref="Write"/>, for a writer that can refuse: when <paramref name="write"/> answers false the temporary
    /// file is deleted, <paramref name="path"/> is left as it was, and the answer is false. A large file whose length
    /// is known ahead is written faster with that length as <paramref name="preallocationSize"/>.
    /// </summary>
    public static bool TryWrite(string path, Func<FileStream, bool> write, bool flushToDisk = true, long preallocationSize = 0)
    {
        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        var temporary = TemporaryPath(path);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, PreallocationSize = preallocationSize };
            using (var stream = new FileStream(temporary, options))
            {
                if (!write(stream))
                {
                    stream.Dispose();
                    File.Delete(temporary);
                    return false;
                }
                stream.Flush(flushToDisk);
            }
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch
        {
            // The half-written temporary file is ours; the target still holds its old content.
            File.Delete(temporary);
            throw;
        }
    }
}
