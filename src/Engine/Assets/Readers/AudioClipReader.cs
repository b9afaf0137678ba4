using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Media.Audio;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>Decodes an Ogg Vorbis, WAV or MP3 node into a clip of the current audio device.</summary>
public sealed class AudioClipReader : IAssetReader
{
    public Type? AssetTypeOf(CatalogEntry entry) => typeof(AudioClip);

    public object Read(AssetReadContext context) =>
        AudioSystem.Device.LoadClip(context.Entry.Name, context.ReadBytes(), out var error)
        ?? throw new ArchiveFormatException($"audio clip \"{context.Entry.Name}\" cannot be decoded: {error}");
}
