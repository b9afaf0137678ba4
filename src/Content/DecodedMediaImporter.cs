namespace LanternKit.Content;

/// <summary>Stores a picture or sound unchanged, once it has decoded: for a build, a damaged file is a mistake naming
/// it, not a bundle that fails on the player's device.</summary>
internal sealed class DecodedMediaImporter(string kind, Func<string, byte[], string?> problem) : IContentImporter
{
    readonly RawImporter raw = new(kind);

    public string Kind => kind;

    public PlannedAsset Import(ContentFile file)
    {
        if (problem(file.RelativePath, File.ReadAllBytes(file.FullPath)) is { } why)
            throw new ContentException($"{file.RelativePath}: {why}");
        return raw.Import(file);
    }
}
