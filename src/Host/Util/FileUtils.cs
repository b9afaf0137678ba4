using System.Text;

namespace LanternKit.Host.Util;

/// <summary>File helpers for the scripts that create the target folder first; copy and write failures reach the caller.</summary>
public static class FileUtils
{
    public static void CopyFile(string inPath, string outPath)
    {
        CreateParent(outPath);
        File.Copy(inPath, outPath, overwrite: true);
    }

    public static void CreateDirectory(string path) => Directory.CreateDirectory(path);

    // Through a temporary file and a rename (which make the folder too), so a crash never leaves half a file.
    public static void WriteAllText(string path, string text) => AtomicFile.WriteAllText(path, text, new UTF8Encoding(false));

    public static void WriteAllBytes(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);

    public static void MoveFile(string inPath, string outPath)
    {
        CreateParent(outPath);
        // File.Move without an overwrite flag throws when the target exists.
        if (File.Exists(outPath))
        {
            File.Delete(outPath);
        }
        File.Move(inPath, outPath);
    }

    /// <summary>Replaces <paramref name="to"/> with a copy of <paramref name="from"/>; nothing when <paramref name="from"/> is missing.</summary>
    public static void CopyDir(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            return;
        }
        // Clearing the old tree drops files the source lacks and lets File.Copy below run without
        // overwrite.
        if (Directory.Exists(to))
        {
            Directory.Delete(to, recursive: true);
        }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (var directory in Directory.GetDirectories(from))
        {
            // GetFileName yields the last path segment, so from/sub lands in to/sub.
            CopyDir(directory, Path.Combine(to, Path.GetFileName(directory)));
        }
    }

    /// <summary>
    /// A path that is neither file nor folder is ignored.
    /// </summary>
    public static void Delete(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        else if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    private static void CreateParent(string path)
    {
        var directory = Path.GetDirectoryName(path);
        // A bare name such as a.txt gives an empty string and a root gives null; CreateDirectory
        // would throw on either.
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
    }
}
