namespace LanternKit.Engine.Assets;

/// <summary>An asset load from a bundle that ends in the next frame.</summary>
public sealed class AssetBundleRequest : AssetOperation
{
    private readonly AssetBundle bundle;
    private readonly string? name;
    private readonly Type type;

    internal AssetBundleRequest(AssetBundle bundle, string? name, Type type)
    {
        this.bundle = bundle;
        this.name = name;
        this.type = type;
    }

    /// <summary>The asset once done (the first one for a load of all); null when there is none or the bundle was unloaded.</summary>
    public object? Asset { get; private set; }

    /// <summary>Every asset of a load of all; the one asset of a load by name.</summary>
    public object[] AllAssets { get; private set; } = [];

    internal override bool Advance()
    {
        if (name is null)
        {
            AllAssets = bundle.LoadAllAssets(type);
            Asset = AllAssets.FirstOrDefault();
        }
        else
        {
            Asset = bundle.LoadAsset(name, type);
            AllAssets = Asset is null ? [] : [Asset];
        }
        return true;
    }
}
