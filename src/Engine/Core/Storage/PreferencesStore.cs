using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LanternKit.Engine.Core;

/// <summary>
/// Small typed settings (int, float, string) that persist across launches, kept in one JSON file.
/// Writes go to memory; <see cref="Save"/> replaces the file atomically (temporary file, then rename),
/// so a crash mid-write leaves the previous file whole.
/// </summary>
public sealed class PreferencesStore
{
    /// <summary>The file name inside the persistent data directory.</summary>
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool dirty;

    /// <summary>Loads the file when it exists; an unreadable file is set aside (not overwritten) and the store starts empty.</summary>
    public PreferencesStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key) => dirty |= values.Remove(key);

    public void DeleteAll()
    {
        dirty |= values.Count > 0;
        values.Clear();
    }

    /// <summary>Writes the store when it changed since the last save. Failures are logged; the old file stays.</summary>
    public void Save()
    {
        if (!dirty)
        {
            return;
        }
        var temporary = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
            dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Preferences could not be saved to {FilePath}: {ex.Message}");
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }
        values[key] = value;
        dirty = true;
    }

    private byte[] Serialize()
    {
        var root = new JsonObject();
        foreach (var (kind, type) in new[] { ("int", typeof(int)), ("float", typeof(float)), ("string", typeof(string)) })
        {
            var section = new JsonObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (value.GetType() == type)
                {
                    section[key] = value switch { int i => JsonValue.Create(i), float f => JsonValue.Create(f), _ => JsonValue.Create((string)value) };
                }
            }
            root[kind] = section;
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(FilePath)) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            ReadSection(root, "int", node => node.GetValue<int>());
            ReadSection(root, "float", node => (float)node.GetValue<double>());
            ReadSection(root, "string", node => node.GetValue<string>());
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            var kept = FilePath + ".unreadable";
            try
            {
                File.Copy(FilePath, kept, overwrite: true);
            }
            catch (IOException)
            {
                kept = "(could not be copied)";
            }
            EngineLog.Warning($"Preferences file {FilePath} is unreadable ({ex.Message}); starting with defaults. The old file is kept as {kept}.");
        }
    }

    /// <summary>Reads one typed section; an entry of the wrong type is skipped with a warning, the others are kept.</summary>
    private void ReadSection(JsonObject root, string name, Func<JsonNode, object> read)
    {
        if (root[name] is not JsonObject section)
        {
            return;
        }
        foreach (var (key, node) in section)
        {
            try
            {
                values[key] = read(node!);
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or NullReferenceException)
            {
                EngineLog.Warning($"Preference \"{key}\" in {FilePath} is not a valid {name} and was ignored.");
            }
        }
    }
}
