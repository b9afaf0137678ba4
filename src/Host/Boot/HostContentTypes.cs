using LanternKit.Content;
using LanternKit.Engine.Assets.Readers;
using LanternKit.Host.Story;

namespace LanternKit.Host.Boot;

/// <summary>The host's types as the content pipeline reads a content folder against them: for folder mode, the bundle tool and the story previewer alike.</summary>
public static class HostContentTypes
{
    /// <summary>The host's content types over <paramref name="readers"/>, which already know the host's types (a runtime's readers).</summary>
    public static ContentTypes Of(AssetReaders readers) => new(readers, HostComponents.StoredName(typeof(StoryConfig)));

    /// <summary>The host's content types over readers of their own, for tools that read content without a runtime.</summary>
    public static ContentTypes Create() => Of(HostComponents.CreateReaders());
}
