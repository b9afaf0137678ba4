namespace LanternKit.Bundler.Importers;

/// <summary>Turns one content file into an asset of one kind; a bad file raises <see cref="UsageException"/>.</summary>
internal interface IContentImporter
{
    PlannedAsset Import(ContentFile file);
}
