namespace LanternKit.Bundler.Signing;

/// <summary>Writes a file through a temporary name and a rename, so a failed run never leaves half a key or signature.</summary>
internal static class OutputFile
{
    public static void Write(string path, byte[] bytes, UnixFileMode? mode = null)
    {
        string temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (mode is { } unixMode && !OperatingSystem.IsWindows())
            options.UnixCreateMode = unixMode;
        try
        {
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }
}
