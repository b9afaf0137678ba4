namespace LanternKit.Engine.Assets.Catalog;

/// <summary>The kind names a catalog uses to say how an asset's node is to be read.</summary>
public static class AssetKinds
{
    /// <summary>UTF-8 text, loaded as a <see cref="TextAsset"/>.</summary>
    public const string Text = "text";

    /// <summary>Raw bytes, loaded as a <see cref="TextAsset"/>.</summary>
    public const string Bytes = "bytes";

    /// <summary>A typed data asset stored as JSON; the metadata key <see cref="DataTypeKey"/> names its type.</summary>
    public const string Data = "data";

    /// <summary>A tree of scene objects as JSON, loaded as a template <see cref="Core.SceneObject"/> to copy.</summary>
    public const string Template = "template";

    /// <summary>A scene's root objects as JSON, loaded as a <see cref="SceneAsset"/> and loadable by name.</summary>
    public const string Scene = "scene";

    /// <summary>An Ogg Vorbis, WAV or MP3 sound, loaded as an audio clip of the current audio device.</summary>
    public const string Audio = "audio";

    /// <summary>An audio mixer's groups as JSON, loaded as an audio mixer that sources are routed to.</summary>
    public const string AudioMixer = "mixer";

    /// <summary>An MP4 or WebM video, loaded as a video clip that reads the bundle file's range when stored raw.</summary>
    public const string Video = "video";

    /// <summary>A PNG or JPEG picture, loaded as a texture.</summary>
    public const string Texture = "texture";

    /// <summary>A PNG or JPEG picture with its rectangle, pivot and border in the metadata, loaded as a sprite.</summary>
    public const string Sprite = "sprite";

    /// <summary>A TrueType font (metadata "index" picks a font of a collection).</summary>
    public const string Font = "font";

    /// <summary>A material as JSON naming its shader.</summary>
    public const string Material = "material";

    /// <summary>An animation clip as JSON.</summary>
    public const string Animation = "animation";

    /// <summary>An animation controller as JSON; its clips are animation assets found by name.</summary>
    public const string AnimatorController = "animator";

    /// <summary>A skeleton as JSON (slots, frame sequences, keyframed parts); its attachments are sprite assets found by name.</summary>
    public const string Skeleton = "skeleton";

    /// <summary>Metadata key of a data asset that holds its type's full name.</summary>
    public const string DataTypeKey = "type";
}
