using LanternKit.Engine.Assets.Catalog;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>Turns the node of one asset kind into a loaded asset object.</summary>
public interface IAssetReader
{
    /// <summary>The type of object this reader makes for the entry, or null when it cannot read it.</summary>
    Type? AssetTypeOf(CatalogEntry entry);

    /// <summary>Reads the asset; damaged content raises <see cref="Archive.ArchiveFormatException"/>.</summary>
    object Read(AssetReadContext context);
}
