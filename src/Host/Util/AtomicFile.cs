using System.Text;

namespace GameCore;

/// <summary>Replaces a file's content through a temporary file and a rename, so a crash leaves the old file or the new one, never half of one.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text, Encoding encoding)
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
                var preamble = encoding.GetPreamble();
                stream.Write(preamble);
                stream.Write(encoding.GetBytes(text));
                stream.Flush(flushToDisk: true);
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
