namespace LanternKit.Content;

/// <summary>Turns one content file into an asset of one kind; a bad file raises <see cref="ContentException"/>.</summary>
internal interface IContentImporter
{
    PlannedAsset Import(ContentFile file);
}
