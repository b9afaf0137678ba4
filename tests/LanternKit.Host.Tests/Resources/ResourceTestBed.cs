using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;
using LanternKit.Host.Resources;

namespace LanternKit.Host.Tests.Resources;

/// <summary>
/// A host runtime with small bundles of text assets in the packaged resource directory and a path table naming them;
/// each asset's text is "text of " + its name. Bundles may be declared in the table without a file.
/// </summary>
internal sealed class ResourceTestBed : IDisposable
{
    private readonly List<string> bundleKeys = [];
    private readonly Dictionary<string, ResPathInfo> infos = [];
    private readonly Dictionary<string, AssetBundleInfo> dependencies = [];

    /// <param name="folder">A folder an earlier runtime kept, to start again on its files; null makes a new one.</param>
    public ResourceTestBed(string? folder = null) => Host = new HostTestRuntime(folder: folder);

    public HostTestRuntime Host { get; }

    public ResourcePathConfig? Table => Loader.ResPathConfig;

    public RuntimeResLoader Loader => (RuntimeResLoader)LanternKit.Host.Resources.ResourcesComponent.Instance.Loader.resLoader!;

    public static AssetBundleManager Bundles => App.AssetBundleMgr;

    /// <summary>Lists a bundle and its assets in the path table without writing its file.</summary>
    public void Declare(string key, string[] dependsOn, params string[] assetNames)
    {
        var index = bundleKeys.Count;
        bundleKeys.Add(key[..^ResConfig.ABExtName.Length]);
        foreach (var name in assetNames)
        {
            infos[name] = new ResPathInfo(name, ".txt", 0, index);
        }
        if (dependsOn.Length > 0)
        {
            dependencies[key] = new AssetBundleInfo(key, dependsOn);
        }
    }

    /// <summary>Lists a bundle in the table and writes it, with the 128-byte prefix, into the packaged resource directory.</summary>
    public void Bundle(string key, string[] dependsOn, params string[] assetNames)
    {
        Declare(key, dependsOn, assetNames);
        var writer = NewWriter(key);
        foreach (var name in assetNames)
        {
            writer.AddText(name, "text of " + name);
        }
        Write(key, writer);
    }

    /// <summary>Lists a bundle of assets of any kind and writes it.</summary>
    public void BundleOf(string key, params (string Name, string Kind, byte[] Content)[] assets)
    {
        Declare(key, [], [.. assets.Select(a => a.Name)]);
        var writer = NewWriter(key);
        foreach (var (name, kind, content) in assets)
        {
            writer.AddAsset(name, kind, content);
        }
        Write(key, writer);
    }

    /// <summary>The count of the record the resources manager keeps for a name; 0 when it holds none.</summary>
    public int Held(string name) => Loader.ResMap.TryGetValue(name, out var data) ? data.RefCount : 0;

    /// <summary>Lists a bundle holding one data asset and writes it.</summary>
    public void DataBundle(string key, string name, object value)
    {
        Declare(key, [], name);
        var writer = NewWriter(key);
        writer.AddData(name, value);
        Write(key, writer);
    }

    /// <summary>Writes the path table and starts the resources manager in bundle mode.</summary>
    public void Start()
    {
        var table = new ResourcePathConfig();
        table.Init(["Assets"], [.. bundleKeys], infos, dependencies);
        var writer = NewWriter(RuntimeResLoader.ResConfigBundleName.ToLowerInvariant() + ResConfig.ABExtName);
        writer.AddData(RuntimeResLoader.ResPathConfigAssetName, table);
        Write("lzma/resconfigs.unity3d", writer);
        App.ResMgr.Initialize(true);
    }

    public void Step(int frames = 1, double seconds = 0.02) => Host.Step(seconds, frames);

    /// <summary>Steps frames until the condition holds; fails after a bound.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 50)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return frame;
            }
            Host.Step(0.02);
        }
        throw new Xunit.Sdk.XunitException("condition not met after " + maxFrames + " frames");
    }

    public static BundleWriter NewWriter(string key) =>
        new(new ArchiveWriterOptions { PrefixLength = (int)AppConst.EncyptBytesLength }) { Name = key[..^ResConfig.ABExtName.Length] };

    public static void Write(string key, BundleWriter writer)
    {
        var path = Path.Combine(AppConst.StreamPath, key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.WriteToFile(path);
    }

    public void Dispose()
    {
        BaseLogger.isDebug = false;
        Host.Dispose();
    }
}
