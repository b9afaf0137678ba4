using System.Text.Json.Serialization;
using LanternKit.Engine.Assets.Readers;

namespace LanternKit.Host.Resources;

/// <summary>The resource path table: which bundle holds each logical asset, and which bundles each bundle needs.</summary>
[DataAssetName("ResMgr.ResourcePathConfig")]
public sealed class ResourcePathConfig : IJsonOnDeserialized
{
    /// <summary>The one empty array returned for every bundle without dependencies.</summary>
    public static readonly string[] EmptyStrArray = [];

    /// <summary>Source folder paths of the assets, shared by index.</summary>
    public List<string> resPathList = [];

    /// <summary>Bundle keys without extension, shared by index.</summary>
    public List<string> resAbNameList = [];

    /// <summary>One entry per logical asset.</summary>
    public List<ResPathInfo> resInfoList = [];

    /// <summary>One entry per bundle that has dependencies.</summary>
    public List<AssetBundleInfo> assetBundleList = [];

    /// <summary>Logical name to entry; rebuilt after the table is read.</summary>
    [JsonIgnore]
    public Dictionary<string, ResPathInfo> resPathInfoMap = [];

    /// <summary>Bundle key to its dependencies; rebuilt after the table is read.</summary>
    [JsonIgnore]
    public Dictionary<string, AssetBundleInfo> dependences = [];

    /// <summary>Fills the stored lists; the build tool's entry point.</summary>
    public void Init(List<string> resList, List<string> abNames, Dictionary<string, ResPathInfo> resInfos, Dictionary<string, AssetBundleInfo> dependences)
    {
        resPathList = resList;
        resAbNameList = abNames;
        resInfoList = [.. resInfos.Values];
        assetBundleList = [.. dependences.Values];
    }

    public void OnDeserialized()
    {
        resPathInfoMap = [];
        foreach (var info in resInfoList)
            resPathInfoMap[info.resName] = info;
        dependences = [];
        foreach (var bundle in assetBundleList)
            dependences[bundle.assetBundleName] = bundle;
    }

    /// <summary>The key of the bundle holding a logical asset, in its stored case, or "" when the name is unknown.</summary>
    public string GetABName(string resName) =>
        resPathInfoMap.TryGetValue(resName, out var info) ? resAbNameList[info.resAbNameIndex] + ResConfig.ABExtName : "";

    /// <summary>The dependencies of a bundle given by its full lower-case key; <see cref="EmptyStrArray"/> when it has none.</summary>
    public string[] GetAllDependencies(string assetBundleName) =>
        dependences.TryGetValue(assetBundleName, out var info) ? info.dependences : EmptyStrArray;

    /// <summary>The source path of a logical asset, or "" when the name is unknown.</summary>
    public string GetPath(string resName) =>
        resPathInfoMap.TryGetValue(resName, out var info) ? resPathList[info.resPathIndex] + "/" + resName + info.extension : "";
}
