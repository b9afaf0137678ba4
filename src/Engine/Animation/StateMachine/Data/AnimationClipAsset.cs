using System.Text.Json;

namespace LanternKit.Engine.Animation;

/// <summary>An animation clip as authored in a JSON asset: length, loop flag, property curves and events.</summary>
public sealed class AnimationClipAsset
{
    public string Name { get; set; } = "";

    /// <summary>Seconds; the last key's time when not given.</summary>
    public float Length { get; set; }

    public bool Loop { get; set; }

    public List<AnimationCurveData> Curves { get; set; } = [];

    public List<AnimationEventData> Events { get; set; } = [];

    /// <summary>Reads a clip; throws <see cref="JsonException"/> for malformed text.</summary>
    public static AnimationClipAsset Parse(string json) =>
        JsonSerializer.Deserialize<AnimationClipAsset>(json, AnimatorControllerAsset.JsonOptions) ?? throw new JsonException("The clip is empty.");
}
