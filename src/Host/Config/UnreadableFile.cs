using LanternKit.Engine.Core;

namespace LanternKit.Host.Config;

/// <summary>Sets a stored file that cannot be read aside as NAME.unreadable, so the next save does not destroy what
/// a player or a support engineer may still recover from it.</summary>
internal static class UnreadableFile
{
    /// <summary>Renames the file and logs a warning naming both paths and <paramref name="reason"/>.</summary>
    public static void SetAside(string path, string reason)
    {
        var kept = path + ".unreadable";
        try
        {
            File.Move(path, kept, overwrite: true);
            EngineLog.Warning($"{path} is unreadable ({reason}); it is kept as {kept} and the program goes on without it.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{path} is unreadable ({reason}) and could not be set aside ({ex.Message}); it is left as it is.");
        }
    }
}
