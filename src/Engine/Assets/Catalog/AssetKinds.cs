namespace LanternKit.Engine.Assets.Catalog;

/// <summary>The kind names a catalog uses to say how an asset's node is to be read.</summary>
public static class AssetKinds
{
    /// <summary>UTF-8 text, loaded as a <see cref="TextAsset"/>.</summary>
    public const string Text = "text";

    /// <summary>Raw bytes, loaded as a <see cref="TextAsset"/>.</summary>
    public const string Bytes = "bytes";

    /// <summary>A typed data asset stored as JSON; the metadata key <see cref="DataTypeKey"/> names its type.</summary>
    public const string Data = "data";

    /// <summary>Metadata key of a data asset that holds its type's full name.</summary>
    public const string DataTypeKey = "type";
}
