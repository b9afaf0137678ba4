namespace LanternKit.Content;

/// <summary>Turns one content file into an asset of one kind; a bad file raises <see cref="ContentException"/>.</summary>
internal interface IContentImporter
{
    /// <summary>The kind of every asset it makes, known without reading the file.</summary>
    string Kind { get; }

    PlannedAsset Import(ContentFile file);
}
