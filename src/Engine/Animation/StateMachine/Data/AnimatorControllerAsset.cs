using System.Text.Json;
using System.Text.Json.Serialization;

namespace LanternKit.Engine.Animation;

/// <summary>An animation controller as authored in a JSON asset: parameters and layers of states that name their clips.</summary>
public sealed class AnimatorControllerAsset
{
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public string Name { get; set; } = "";

    public List<AnimatorParameterData> Parameters { get; set; } = [];

    public List<AnimatorLayerData> Layers { get; set; } = [];

    /// <summary>Reads a controller; throws <see cref="JsonException"/> for malformed text.</summary>
    public static AnimatorControllerAsset Parse(string json) =>
        JsonSerializer.Deserialize<AnimatorControllerAsset>(json, JsonOptions) ?? throw new JsonException("The controller is empty.");
}
