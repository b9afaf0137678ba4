/*
 * Checks bundle reading without the engine or any file on disk. Build lets a test fill a
 * BundleWriter, writes the archive to memory and opens the bytes again as BundleContents, so each
 * assertion covers the writer and the reader together. The damage test also writes an archive by
 * hand, to get a catalog that BundleWriter isn't asked to make.
 */
using System.Text.Json.Nodes;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets.Readers;
using LanternKit.Host.Boot;
using LanternKit.Host.Resources;
using LanternKit.Host.Update;

namespace LanternKit.Assets.Tests;

public sealed class BundleContentsTests
{
    /// <summary>
    /// The prefix length given to the writer is given again to the reader, and the two must agree.
    /// ToArray copies the bytes, so the bundle outlives the stream disposed here; the caller
    /// disposes the bundle.
    /// </summary>
    static BundleContents Build(Action<BundleWriter> add)
    {
        var writer = new BundleWriter(new ArchiveWriterOptions { PrefixLength = 128 });
        add(writer);
        using var output = new MemoryStream();
        writer.WriteTo(output);
        return BundleContents.Open(ArchiveReader.Open(output.ToArray(), 128), HostComponents.CreateReaders());
    }

    [Fact]
    public void Assets_load_by_name_ignoring_case_and_by_type()
    {
        using var bundle = Build(writer =>
        {
            writer.AddText("Logic%Game%64", "return 1");
            writer.AddAsset("Blob", AssetKinds.Bytes, new byte[] { 0, 255, 1 });
            writer.AddData("game", new ResourceFiles { version = "7", files = [new ResourceFile(1, "lz4/a.unity3d", "42", 9)] });
        });

        // The catalog is the archive's first node, ahead of the assets.
        Assert.Equal(BundleCatalog.NodePath, bundle.Archive.Nodes[0].Path);
        Assert.Equal("return 1", bundle.LoadAsset<TextAsset>("logic%game%64")!.Text);
        Assert.Equal(new byte[] { 0, 255, 1 }, bundle.LoadAsset<TextAsset>("BLOB")!.Bytes);
        var list = bundle.LoadAsset<ResourceFiles>("game")!;
        Assert.Equal("7", list.version);
        Assert.Equal("id:1,fileName:lz4/a.unity3d,crc:42,size:9", list.files.Single().ToString());

        // An asset that exists under another type gives null, the same as a missing name, and
        // doesn't throw.
        Assert.Null(bundle.LoadAsset<ResourceFiles>("Blob"));
        Assert.Null(bundle.LoadAsset<TextAsset>("game"));
        Assert.Null(bundle.LoadAsset<TextAsset>("missing"));
        // The text and the bytes both load as TextAsset, which makes 2; asking for object adds the
        // data asset, which makes 3.
        Assert.Equal(2, bundle.LoadAllAssets(typeof(TextAsset)).Count);
        Assert.Equal(3, bundle.LoadAllAssets(typeof(object)).Count);
    }

    [Fact]
    public void The_path_table_survives_its_data_asset_form_with_its_maps_rebuilt()
    {
        var table = new ResourcePathConfig();
        // The numbers in each ResPathInfo index the two lists above. Title has 0 and 0, so its
        // bundle is "LZ4/UI/Panel" plus ".unity3d" and its path is "UI/Panel" plus "/Title" plus
        // ".txt".
        table.Init(
            ["UI/Panel", "Lua/Logic"],
            ["LZ4/UI/Panel", "lua/lua"],
            new Dictionary<string, ResPathInfo>
            {
                ["Title"] = new("Title", ".txt", 0, 0),
                ["Logic%Game%64"] = new("Logic%Game%64", ".lua", 1, 1),
            },
            new Dictionary<string, AssetBundleInfo> { ["lz4/ui/panel.unity3d"] = new("lz4/ui/panel.unity3d", ["lua/lua.unity3d"]) });
        using var bundle = Build(writer => writer.AddData("ResourcePathConfig", table));

        var loaded = bundle.LoadAsset<ResourcePathConfig>("ResourcePathConfig")!;
        Assert.Equal("LZ4/UI/Panel.unity3d", loaded.GetABName("Title"));
        Assert.Equal("lua/lua.unity3d", loaded.GetABName("Logic%Game%64"));
        // Unlike asset lookup in a bundle, this one minds case, and an unknown name gives an empty
        // string, not null.
        Assert.Equal("", loaded.GetABName("title"));
        Assert.Equal("UI/Panel/Title.txt", loaded.GetPath("Title"));
        Assert.Equal("", loaded.GetPath("Nothing"));
        Assert.Equal(["lua/lua.unity3d"], loaded.GetAllDependencies("lz4/ui/panel.unity3d"));
        // This bundle occurs only as a dependency and has no entry of its own, so it gets the
        // shared empty array, as an unknown name does.
        Assert.Same(ResourcePathConfig.EmptyStrArray, loaded.GetAllDependencies("lua/lua.unity3d"));
        Assert.Same(ResourcePathConfig.EmptyStrArray, loaded.GetAllDependencies("nothing.unity3d"));
    }

    [Fact]
    public void Damaged_catalogs_and_data_are_format_errors()
    {
        var writer = new ArchiveWriter();
        // Well-formed JSON with an empty asset name, so it is the catalog's own check that fails,
        // already in Open.
        writer.AddNode(BundleCatalog.NodePath, "{\"version\":1,\"assets\":[{\"name\":\"\"}]}"u8.ToArray());
        using var output = new MemoryStream();
        writer.WriteTo(output);
        Assert.Throws<ArchiveFormatException>(() => BundleContents.Open(ArchiveReader.Open(output.ToArray()), HostComponents.CreateReaders()));

        // Here the catalog is sound and Build succeeds; the number where a list belongs is found
        // only when the asset is loaded.
        using var bundle = Build(w => w.AddAsset("game", AssetKinds.Data, "{\"files\": 3}"u8.ToArray(),
            new JsonObject { [AssetKinds.DataTypeKey] = DataAssetReader.TypeNameOf(typeof(ResourceFiles)) }));
        Assert.Throws<ArchiveFormatException>(() => bundle.LoadAsset<ResourceFiles>("game"));
    }
}
