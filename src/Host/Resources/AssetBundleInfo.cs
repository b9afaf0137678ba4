namespace LanternKit.Host.Resources;

/// <summary>A bundle and the bundles that must be loaded with it.</summary>
public sealed class AssetBundleInfo
{
    /// <summary>The bundle's full lower-case key, ".unity3d" included; unique in the table.</summary>
    public string assetBundleName = "";

    /// <summary>Full keys of the bundles it depends on.</summary>
    public string[] dependences = [];

    public AssetBundleInfo()
    {
    }

    public AssetBundleInfo(string name, string[] dependences)
    {
        assetBundleName = name;
        this.dependences = dependences;
    }
}
