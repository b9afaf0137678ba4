using LanternKit.Engine.Assets;
using LanternKit.Lua;
using LanternKit.Host.Config;
using LanternKit.Host.Resources;

namespace LanternKit.Host.Lua;

/// <summary>
/// The script loader of the game's state: in bundle mode scripts are text assets (Logic/Game is "Logic%Game%64"),
/// otherwise files along the folder search paths. It becomes the current loader when made.
/// </summary>
public sealed class LuaLoader : LuaFileLoader
{
    /// <summary>The module names listed by the "InitLuas" text asset.</summary>
    public List<string> list = [];

    public LuaLoader()
    {
        Current = this;
        beZip = AppConst.luaBundleMode;
        InitConfigs();
    }

    /// <summary>Reads the "InitLuas" list: one name per line, without empty lines and lines holding "@".</summary>
    public void InitConfigs()
    {
        var asset = ResourcesManager.Instance.LoadAsset<TextAsset>("InitLuas");
        if (asset is null)
        {
            return;
        }
        var text = asset.Text;
        ResourcesManager.Instance.UnLoadAsset("InitLuas");
        foreach (var name in text.Replace("\r\n", "\n").Replace("\n", "|").Split('|'))
        {
            if (name.Length > 0 && !name.Contains('@'))
            {
                list.Add(name);
            }
        }
    }

    /// <summary>Opens a script bundle from the data folder and makes it a search bundle under its short name.</summary>
    public void AddBundle(string bundleName)
    {
        var path = HostPaths.DataPath + bundleName.ToLowerInvariant();
        if (File.Exists(path) && AssetBundle.LoadFromFile(path, (long)AppConst.EncyptBytesLength) is { } bundle)
        {
            AddSearchBundle(bundleName.Replace("lua/", "").Replace(".unity3d", "").ToLowerInvariant(), bundle);
        }
    }

    public override byte[]? ReadFile(string fileName)
    {
        var name = fileName.Replace(".lua", "");
        return beZip ? LoadFromAssetBundle(name) : base.ReadFile(name);
    }

    /// <summary>The bytes of the script's text asset through the resources manager (its reference is kept), or null.</summary>
    internal byte[]? LoadFromAssetBundle(string name)
    {
        var assetName = name.Replace("/", "%") + (Environment.Is64BitProcess ? "%64" : "");
        return ResourcesManager.Instance.LoadAsset<TextAsset>(assetName)?.Bytes;
    }
}
