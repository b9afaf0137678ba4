using LanternKit.Engine.Assets.Catalog;

namespace LanternKit.Engine.Assets;

/// <summary>The bundles one engine runtime has loaded, in load order, and the bundle and catalog entry of each asset they gave out.</summary>
public sealed class LoadedBundles
{
    private readonly List<AssetBundle> loaded = [];
    private readonly Dictionary<object, (AssetBundle Bundle, CatalogEntry Entry)> owners = new(ReferenceEqualityComparer.Instance);

    /// <summary>The bundles loaded now, in load order.</summary>
    public IReadOnlyList<AssetBundle> All => loaded;

    /// <summary>The loaded bundle of this name (ignoring case), or null.</summary>
    public AssetBundle? Find(string name) => loaded.Find(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Unloads every loaded bundle.</summary>
    public void UnloadAll(bool unloadAllObjects)
    {
        foreach (var bundle in loaded.ToArray())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    internal void Add(AssetBundle bundle) => loaded.Add(bundle);

    internal void Remove(AssetBundle bundle) => loaded.Remove(bundle);

    internal void SetOwner(object asset, AssetBundle bundle, CatalogEntry entry) => owners[asset] = (bundle, entry);

    internal bool TryGetOwner(object asset, out (AssetBundle Bundle, CatalogEntry Entry) owner) => owners.TryGetValue(asset, out owner);

    internal bool RemoveOwner(object asset, out (AssetBundle Bundle, CatalogEntry Entry) owner) => owners.Remove(asset, out owner);

    internal void ForgetOwner(object asset) => owners.Remove(asset);
}
