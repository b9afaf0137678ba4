/*
 * Builds the host's start-up settings from layered sources. Load takes the file's three sections,
 * or defaults when there is no usable file, then writes the command-line overrides into the scene
 * record and lets environment variables replace deployment values. Overrides therefore win over
 * the file for the record, and the environment wins over it for the deployment, while the host
 * section comes from the file alone.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using LanternKit.Engine.Core;

namespace GameLogic;

/// <summary>
/// The settings file beside the program: the first scene's settings record ("settingInfo") and the deployment
/// settings ("deployment"), with NAME=VALUE overrides of the record from the command line. A missing or broken
/// file gives defaults and a log line, never an exception.
/// </summary>
public sealed class HostSettings
{
    /// <summary>The largest settings file read; anything bigger is the wrong file, not settings.</summary>
    public const long MaxFileBytes = 1 << 20;

    public SettingInfo SettingInfo { get; init; } = new();

    public DeploymentSettings Deployment { get; init; } = new();

    public HostRunSettings Host { get; init; } = new();

    public static HostSettings Load(string? path, IEnumerable<KeyValuePair<string, string>> overrides)
    {
        // A null path means no file was asked for and gives defaults silently; a path that does
        // not exist also logs a warning.
        var settings = path is null || !File.Exists(path) ? Missing(path) : Read(path);
        foreach (var (name, value) in overrides)
        {
            Override(settings.SettingInfo, name, value);
        }
        // Deployment is init-only, so a new object carries the merged values. The merge happens
        // here rather than in Read so that the environment also applies when the file is missing
        // or broken.
        return new HostSettings { SettingInfo = settings.SettingInfo, Deployment = settings.Deployment.WithEnvironment(), Host = settings.Host };
    }

    private static HostSettings Missing(string? path)
    {
        if (path is not null)
        {
            EngineLog.Warning($"Settings file {path} not found; using the default settings.");
        }
        return new HostSettings();
    }

    private static HostSettings Read(string path)
    {
        try
        {
            // Checked before the text is loaded, so an oversized file is not read into memory;
            // exactly 1,048,576 bytes still passes. The exception leads to the catch below.
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                throw new IOException($"the file is larger than {MaxFileBytes} bytes");
            }
            // An array, a plain value or the literal null fails the cast and is handled like
            // broken JSON: the whole file is given up for defaults, not just one section.
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("the file does not hold a JSON object");
            return new HostSettings
            {
                SettingInfo = SettingsSection.Read<SettingInfo>(root["settingInfo"]),
                Deployment = SettingsSection.Read<DeploymentSettings>(root["deployment"]),
                Host = SettingsSection.Read<HostRunSettings>(root["host"]),
            };
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Settings file {path} is unreadable ({ex.Message}); using the default settings. Fix the JSON or remove the file.");
            return new HostSettings();
        }
    }

    private static void Override(SettingInfo info, string name, string value)
    {
        var field = typeof(SettingInfo).GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
        if (field is null)
        {
            EngineLog.Error($"--set {name}: the settings record has no field of that name.");
            return;
        }
        try
        {
            // Types other than bool and int go to Enum.Parse, which throws ArgumentException for a
            // non-enum field, so such a field is reported as invalid. Parsing comes before
            // SetValue, so a bad value such as "1" for a bool leaves the field as it was.
            object parsed = field.FieldType == typeof(bool) ? bool.Parse(value)
                : field.FieldType == typeof(int) ? int.Parse(value, CultureInfo.InvariantCulture)
                : Enum.Parse(field.FieldType, value, ignoreCase: true);
            field.SetValue(info, parsed);
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or OverflowException)
        {
            EngineLog.Error($"--set {name}={value}: not a valid {field.FieldType.Name}; the setting keeps its value.");
        }
    }
}
