using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets.Readers;
using LanternKit.Engine.Media.Video;

namespace LanternKit.Content;

/// <summary>Stores a video file unchanged with its picture facts (size, frame rate, frame count, length) probed by the video decoder.</summary>
internal sealed class VideoImporter : IContentImporter
{
    public string Kind => AssetKinds.Video;

    public PlannedAsset Import(ContentFile file)
    {
        using var decoder = new VideoDecoder(threads: 1);
        if (!decoder.TryOpen(VideoSource.FromFile(file.FullPath)))
            throw new ContentException($"{file.RelativePath}: not a playable video: {decoder.LastError}");
        var metadata = VideoClipReader.MetadataOf(decoder.Info);
        return new PlannedAsset(file.AssetName, AssetKinds.Video, file.Folder, file.Extension,
            writer => writer.AddAssetFile(file.AssetName, AssetKinds.Video, file.FullPath, (System.Text.Json.Nodes.JsonObject)metadata.DeepClone()));
    }
}
