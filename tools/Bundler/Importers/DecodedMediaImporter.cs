namespace LanternKit.Bundler.Importers;

/// <summary>Stores a picture or sound unchanged, once it has decoded: a damaged file is a usage error naming it,
/// not a bundle that fails on the player's device.</summary>
internal sealed class DecodedMediaImporter(string kind, Func<string, byte[], string?> problem) : IContentImporter
{
    readonly RawImporter raw = new(kind);

    public PlannedAsset Import(ContentFile file)
    {
        if (problem(file.RelativePath, File.ReadAllBytes(file.FullPath)) is { } why)
            throw new UsageException($"{file.RelativePath}: {why}");
        return raw.Import(file);
    }
}
