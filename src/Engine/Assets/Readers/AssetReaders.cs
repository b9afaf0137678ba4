using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets.Templates;
using LanternKit.Engine.UI;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>The asset readers by kind: the one place where asset kinds are registered.</summary>
public sealed class AssetReaders
{
    readonly Dictionary<string, IAssetReader> byKind = new(StringComparer.Ordinal);

    /// <summary>The reader of typed data assets, where data types are registered.</summary>
    public DataAssetReader Data { get; } = new();

    /// <summary>The component types that templates and scenes may name.</summary>
    public ComponentTypeRegistry Components { get; } = new();

    /// <summary>A registry holding every asset kind the engine reads.</summary>
    public static AssetReaders CreateDefault()
    {
        var readers = new AssetReaders();
        UiComponentTypes.RegisterEngineTypes(readers.Components);
        var text = new TextAssetReader();
        readers.Register(AssetKinds.Text, text);
        readers.Register(AssetKinds.Bytes, text);
        readers.Register(AssetKinds.Data, readers.Data);
        readers.Register(AssetKinds.Template, new TemplateAssetReader(readers.Components));
        readers.Register(AssetKinds.Scene, new SceneAssetReader(readers.Components));
        readers.Register(AssetKinds.Audio, new AudioClipReader());
        readers.Register(AssetKinds.AudioMixer, new AudioMixerReader());
        readers.Register(AssetKinds.Video, new VideoClipReader());
        readers.Register(AssetKinds.Texture, new TextureReader());
        readers.Register(AssetKinds.Sprite, new SpriteReader());
        readers.Register(AssetKinds.Font, new FontReader());
        readers.Register(AssetKinds.Material, new MaterialReader());
        readers.Register(AssetKinds.Animation, new AnimationClipReader());
        readers.Register(AssetKinds.AnimatorController, new AnimatorControllerReader());
        readers.Register(AssetKinds.Skeleton, new SkeletonReader());
        return readers;
    }

    /// <summary>Registers the reader of a kind; a kind has one reader.</summary>
    public void Register(string kind, IAssetReader reader)
    {
        if (!byKind.TryAdd(kind, reader))
            throw new InvalidOperationException($"asset kind '{kind}' already has a reader");
    }

    /// <summary>The reader of a kind, or null for a kind nothing reads.</summary>
    public IAssetReader? Find(string kind) => byKind.GetValueOrDefault(kind);
}
