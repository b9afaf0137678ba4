using System.Collections;
using System.Globalization;
using LanternKit.Engine.Web;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Update;

/// <summary>The small file operations of the resource update; failures are logged (with the debug switch) and answered, never thrown.</summary>
public static class FileUtil
{
    /// <summary>Opens a file for writing without truncating it, creating it and its folder when missing; null on failure.</summary>
    public static FileStream? ForceOpenFileStream(string filePath)
    {
        try
        {
            CreateDirectory(Path.GetDirectoryName(filePath) ?? "");
            return new FileStream(filePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (BaseLogger.isDebug)
                BaseLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Failed to force open file stream: {0}, error {1}!", filePath, e.Message));
            return null;
        }
    }

    /// <summary>Opens a file for reading; null on failure.</summary>
    public static FileStream? OpenFileStream(string filePath)
    {
        try
        {
            return new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (BaseLogger.isDebug)
                BaseLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Failed to open file stream: {0}, error {1}", filePath, e.Message));
            return null;
        }
    }

    /// <summary>The whole text of a file, or "" when it cannot be read.</summary>
    public static string LoadTextFile(string filePath)
    {
        try
        {
            return File.ReadAllText(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (BaseLogger.isDebug)
                BaseLogger.LogWarning("Load text file is not exist: " + filePath);
            return "";
        }
    }

    /// <summary>Writes the text over the start of the file; longer existing content is not cut.</summary>
    public static void SaveTextFile(string filePath, string content)
    {
        using var stream = ForceOpenFileStream(filePath);
        if (stream is null)
            return;
        using var writer = new StreamWriter(stream);
        writer.Write(content);
    }

    public static void CreateDirectory(string dirPath)
    {
        if (dirPath.Length > 0 && !Directory.Exists(dirPath))
            Directory.CreateDirectory(dirPath);
    }

    /// <summary>From the last "." inclusive, or "".</summary>
    public static string GetFileSuffix(string fileName)
    {
        var dot = fileName.LastIndexOf('.');
        return dot < 0 ? "" : fileName[dot..];
    }

    /// <summary>Up to the last "." exclusive, or the whole name.</summary>
    public static string GetFilePathWithoutSuffix(string fileName)
    {
        var dot = fileName.LastIndexOf('.');
        return dot < 0 ? fileName : fileName[..dot];
    }

    /// <summary>Moves an existing file onto the destination, replacing it in one rename.</summary>
    public static void MoveFile(string src, string dest)
    {
        if (File.Exists(src))
            File.Move(src, dest, overwrite: true);
    }

    /// <summary>True when the file existed and was deleted.</summary>
    public static bool DeleteFile(string path)
    {
        try
        {
            if (!File.Exists(path))
                return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (BaseLogger.isDebug)
                BaseLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "Failed to deleteFile file {0}: {1}", path, e.Message));
            return false;
        }
    }

    /// <summary>Frame task: copies a file; a source inside the app archive ("jar:") is read through a web request.</summary>
    public static IEnumerator CopyFile(string src, string dest)
    {
        CreateDirectory(Path.GetDirectoryName(dest) ?? "");
        if (!src.Contains("jar:", StringComparison.Ordinal))
        {
            File.Copy(src, dest, overwrite: true);
            yield break;
        }
        using var request = WebRequest.Get(src).Send();
        yield return request;
        if (request.Bytes is not null)
            LanternKit.Host.Util.AtomicFile.WriteAllBytes(dest, request.Bytes);
    }

    /// <summary>The file's length, or 0 when it is missing.</summary>
    public static long GetFileBytesSize(string filePath)
    {
        try
        {
            var info = new FileInfo(filePath);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return 0;
        }
    }

    /// <summary>Every file below the root, sub-folders included, in a stable order; empty when the root is missing.</summary>
    public static string[] GetAllFiles(string rootPath)
    {
        if (!Directory.Exists(rootPath))
            return [];
        var files = Directory.GetFiles(rootPath, "*", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }
}
