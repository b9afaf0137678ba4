using System.Text;
using System.Text.Json;
using LanternKit.Engine.Core;

using LanternKit.Host.Util;

namespace LanternKit.Host.Story;

/// <summary>
/// One JSON file of the reader's state in the persistent data directory, read once and replaced atomically on every
/// change, so a killed program keeps the last state it wrote.
/// </summary>
internal sealed class ReadingDataFile<T>(string path) where T : class, new()
{
    private T? data;

    public string FilePath { get; } = path;

    /// <summary>The file's content; empty when the file is missing, and empty with a warning when it cannot be read.</summary>
    public T Data => data ??= Load();

    public void Save()
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(Data), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("[VideoPanel] cannot write " + FilePath + ": " + e.Message);
        }
    }

    private T Load()
    {
        if (!File.Exists(FilePath))
            return new T();
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(FilePath)) ?? new T();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            EngineLog.Warning("[VideoPanel] " + FilePath + " cannot be read (" + e.Message + "); it is started again empty");
            return new T();
        }
    }
}
