using System.Text.Json;

namespace LanternKit.Engine.Animation;

/// <summary>A skeleton as authored in a JSON asset: slots, animations and the material it is drawn with.</summary>
public sealed class SkeletonDataAsset
{
    public string Name { get; set; } = "";

    /// <summary>Material name the graphic starts with.</summary>
    public string Material { get; set; } = SkeletonAnimation.DefaultMaterialName;

    /// <summary>Frames per second of frame sequences that give none.</summary>
    public float FrameRate { get; set; } = 30;

    public List<SkeletonSlotData> Slots { get; set; } = [];

    public List<SkeletonAnimationData> Animations { get; set; } = [];

    /// <summary>Reads a skeleton; throws <see cref="JsonException"/> for malformed text.</summary>
    public static SkeletonDataAsset Parse(string json) =>
        JsonSerializer.Deserialize<SkeletonDataAsset>(json, AnimatorControllerAsset.JsonOptions) ?? throw new JsonException("The skeleton is empty.");
}
