using System.Text.Json;
using System.Text.Json.Nodes;

namespace LanternKit.Host.Config;

/// <summary>
/// The settings file: the first scene's settings record ("settingInfo"), the deployment settings ("deployment") and
/// the host's own settings ("host"), with NAME=VALUE overrides from the command line. It fails closed: a file that
/// was asked for or exists but cannot be used, and an override that names nothing or holds the wrong kind of value,
/// are a <see cref="SettingsRefusedException"/>; defaults come only when no file was given and none exists.
/// </summary>
public sealed class HostSettings
{
    /// <summary>The largest settings file read; anything bigger is the wrong file, not settings.</summary>
    public const long MaxFileBytes = 1 << 20;

    public SettingInfo SettingInfo { get; init; } = new();

    public DeploymentSettings Deployment { get; init; } = new();

    public HostRunSettings Host { get; init; } = new();

    /// <summary>
    /// Reads <paramref name="path"/> (the defaults when it is null, or missing while <paramref name="fileRequired"/> is
    /// false) and applies the overrides in order; throws <see cref="SettingsRefusedException"/> for anything unusable.
    /// </summary>
    public static HostSettings Load(string? path, IEnumerable<KeyValuePair<string, string>> overrides, bool fileRequired = false)
    {
        HostSettings settings;
        if (path is not null && File.Exists(path))
        {
            settings = Read(path);
        }
        else if (path is not null && fileRequired)
        {
            throw new SettingsRefusedException($"the settings file {path} does not exist; give --settings an existing JSON file, or leave --settings out for the defaults");
        }
        else
        {
            settings = new HostSettings();
        }
        foreach (var (name, value) in overrides)
        {
            SettingOverride.Apply(settings.SettingInfo, settings.Host, name, value);
        }
        return new HostSettings { SettingInfo = settings.SettingInfo, Deployment = settings.Deployment.WithEnvironment(), Host = settings.Host };
    }

    private static HostSettings Read(string path)
    {
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                throw new IOException($"the file is larger than {MaxFileBytes} bytes");
            }
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("the file does not hold a JSON object");
            var settings = new HostSettings
            {
                SettingInfo = SettingsSection.Read<SettingInfo>(root["settingInfo"]),
                Deployment = SettingsSection.Read<DeploymentSettings>(root["deployment"]),
                Host = SettingsSection.Read<HostRunSettings>(root["host"]),
            };
            // A key that cannot be used would leave the game traffic without one; the file meant to set it.
            if (settings.Deployment.TeaKey is { Length: not 4 } key)
            {
                throw new JsonException($"\"teaKey\" has {key.Length} numbers, where four signed 32-bit integers belong");
            }
            return settings;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            throw new SettingsRefusedException($"the settings file {path} cannot be used ({OneLine(ex.Message)}); fix it, or give --settings another file");
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").TrimEnd('.', ' ');
}
