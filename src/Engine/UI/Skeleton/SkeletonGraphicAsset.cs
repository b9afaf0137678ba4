using LanternKit.Engine.Animation;
using LanternKit.Engine.Media.Textures;

namespace LanternKit.Engine.UI;

/// <summary>A skeleton with the sprites its attachments name: what a skeleton asset loads as and a <see cref="SkeletonGraphic"/> shows.</summary>
public sealed class SkeletonGraphicAsset(SkeletonData data, IReadOnlyDictionary<string, Sprite> attachments)
{
    public SkeletonData Data { get; } = data ?? throw new ArgumentNullException(nameof(data));

    /// <summary>The sprite of each attachment name the skeleton uses.</summary>
    public IReadOnlyDictionary<string, Sprite> Attachments { get; } = attachments ?? throw new ArgumentNullException(nameof(attachments));

    public string Name => Data.Name;

    /// <summary>Every attachment name the skeleton can show: slots at rest, frame sequences and timeline keys, in first-use order.</summary>
    public static IReadOnlyList<string> AttachmentNames(SkeletonDataAsset asset)
    {
        var names = new List<string>();
        void Add(string? name)
        {
            if (!string.IsNullOrEmpty(name) && !names.Contains(name))
                names.Add(name);
        }
        foreach (var slot in asset.Slots)
            Add(slot.Attachment);
        foreach (var animation in asset.Animations)
        {
            foreach (var frame in animation.Frames)
                Add(frame);
            foreach (var timeline in animation.Timelines)
                foreach (var key in timeline.Keys)
                    Add(key.Attachment);
        }
        return names;
    }

    public override string ToString() => Name;
}
