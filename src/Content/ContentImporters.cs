using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets.Readers;

namespace LanternKit.Content;

/// <summary>The importer of each content file extension: the one place where file kinds are registered.</summary>
internal sealed class ContentImporters
{
    readonly Dictionary<string, IContentImporter> byExtension = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="decodeMedia">Decode each picture and sound (a build does; folder mode leaves it to each load, so
    /// one damaged picture does not stop every other asset).</param>
    public ContentImporters(AssetReaders readers, bool decodeMedia)
    {
        var text = new RawImporter(AssetKinds.Text);
        foreach (string extension in (string[])[".txt", ".json", ".xml", ".csv", ".lua", ".md", ".yaml", ".yml", ".html", ".proto"])
            byExtension[extension] = text;
        var bytes = new RawImporter(AssetKinds.Bytes);
        foreach (string extension in (string[])[".bytes", ".bin", ".pb"])
            byExtension[extension] = bytes;
        byExtension[".asset"] = new DataImporter(readers);
        byExtension[".template.json"] = new JsonTreeImporter(AssetKinds.Template);
        byExtension[".scene.json"] = new JsonTreeImporter(AssetKinds.Scene);
        byExtension[".mat.json"] = new JsonTreeImporter(AssetKinds.Material);
        byExtension[".mixer.json"] = new JsonTreeImporter(AssetKinds.AudioMixer);
        byExtension[".anim.json"] = new JsonTreeImporter(AssetKinds.Animation);
        byExtension[".controller.json"] = new JsonTreeImporter(AssetKinds.AnimatorController);
        byExtension[".sprite.json"] = new SpriteImporter(decodeMedia);
        byExtension[".skeleton.json"] = new SkeletonImporter();
        IContentImporter texture = decodeMedia ? new DecodedMediaImporter(AssetKinds.Texture, MediaFileCheck.PictureProblem) : new RawImporter(AssetKinds.Texture);
        foreach (string extension in (string[])[".png", ".jpg", ".jpeg"])
            byExtension[extension] = texture;
        var font = new RawImporter(AssetKinds.Font);
        foreach (string extension in (string[])[".ttf", ".otf"])
            byExtension[extension] = font;
        IContentImporter audio = decodeMedia ? new DecodedMediaImporter(AssetKinds.Audio, MediaFileCheck.SoundProblem) : new RawImporter(AssetKinds.Audio);
        foreach (string extension in (string[])[".ogg", ".wav", ".mp3"])
            byExtension[extension] = audio;
        var video = new VideoImporter();
        foreach (string extension in (string[])[".mp4", ".webm"])
            byExtension[extension] = video;
    }

    public PlannedAsset Import(ContentFile file) => ImporterOf(file).Import(file);

    /// <summary>The asset a file will become, named and typed from its file name alone; reading and checking the
    /// file wait for <see cref="PlannedAsset.Deferred"/>, when its bundle is first built (folder mode).</summary>
    public PlannedAsset Defer(ContentFile file)
    {
        var importer = ImporterOf(file);
        return new PlannedAsset(file.AssetName, importer.Kind, file.Folder, file.Extension, writer => importer.Import(file).AddTo(writer))
        {
            Deferred = () => importer.Import(file),
        };
    }

    IContentImporter ImporterOf(ContentFile file) =>
        byExtension.TryGetValue(file.Extension, out var importer)
            ? importer
            : throw new ContentException($"{file.RelativePath}: no asset kind for files ending in \"{file.Extension}\"");
}
