using LanternKit.Engine.Assets;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;
using LanternKit.Host.Resources;

namespace LanternKit.Host.Tests.Resources;

/// <summary>
/// xUnit creates a new instance for each test, so the constructor and Dispose give every test its
/// own bed and bundles.
/// </summary>
public sealed class RuntimeResLoaderTests : IDisposable
{
    private readonly ResourceTestBed bed = new();

    public RuntimeResLoaderTests()
    {
        bed.Bundle("lz4/a.unity3d", [], "A1", "A2");
        bed.Bundle("lz4/b.unity3d", [], "B1");
        // M1 is in the path table but its bundle cannot be loaded, so HaveAsset("M1") is true
        // while loading it gives null.
        bed.Declare("lz4/missing.unity3d", [], "M1");
    }

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The bundle must still have its record in BundleMap. The tests call this after the last
    /// unload too, because a free bundle keeps its record until the unused ones are unloaded.
    /// </summary>
    private static AssetBundleLoader LoaderOf(string key) => ResourceTestBed.Bundles.BundleMap[key];

    [Fact]
    public void Each_load_counts_and_the_last_unload_releases_the_asset_and_its_bundle_reference()
    {
        bed.Start();

        var first = App.ResMgr.LoadAsset<TextAsset>("A1");
        var second = App.ResMgr.LoadAsset<TextAsset>("A1");
        // Two loads and one unload leave a count of 1, so the asset must stay.
        App.ResMgr.UnLoadAsset("A1");

        Assert.Same(first, second);
        Assert.Equal("text of A1", first!.Text);
        Assert.Equal(1, bed.Loader.ResMap["A1"].RefCount);
        // The bundle lists the asset name once although it was loaded twice; the count of loads is
        // kept on the asset's record.
        Assert.Equal(["A1"], LoaderOf("lz4/a.unity3d").RefResDatas);

        App.ResMgr.UnLoadAsset("A1");
        Assert.False(bed.Loader.ResMap.ContainsKey("A1"));
        Assert.True(LoaderOf("lz4/a.unity3d").IsFree);
        // A different object shows that the released asset was really read again and not served
        // from a leftover reference.
        Assert.NotSame(first, App.ResMgr.LoadAsset<TextAsset>("A1"));
    }

    [Fact]
    public void Two_asynchronous_loads_share_one_bundle_load_and_call_back_in_order_with_the_same_asset()
    {
        bed.Start();
        var calls = new List<(string Who, TextAsset? Asset)>();

        App.ResMgr.LoadAssetAsync<TextAsset>("A1", (_, asset) => calls.Add(("first", asset)));
        App.ResMgr.LoadAssetAsync<TextAsset>("A1", (_, asset) => calls.Add(("second", asset)));
        // A synchronous load during the asynchronous one answers null, yet it still counts: two
        // asynchronous loads and this one make the 3 checked below.
        var during = App.ResMgr.LoadAsset<TextAsset>("A1");
        bed.StepUntil(() => calls.Count == 2);

        Assert.Null(during);
        Assert.Equal(["first", "second"], calls.Select(c => c.Who));
        Assert.Same(calls[0].Asset, calls[1].Asset);
        Assert.Equal("text of A1", calls[0].Asset!.Text);
        Assert.Equal(3, bed.Loader.ResMap["A1"].RefCount);
        Assert.Single(ResourceTestBed.Bundles.BundleMap);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "lz4/a");
    }

    [Fact]
    public void A_failed_asynchronous_load_answers_null_without_counting_until_the_failures_are_cleared()
    {
        bed.Start();
        BaseLogger.isDebug = true;
        var answers = new List<object?>();

        App.ResMgr.LoadAssetAsync("M1", (_, asset) => answers.Add(asset));
        bed.StepUntil(() => answers.Count == 1);

        Assert.Null(answers[0]);
        Assert.Contains("异步加载资源失败:M1", bed.Host.Messages);
        // The name is now in ResFailedMap, so both kinds of load answer from there. The second
        // callback runs inside the call, which is why answers holds 2 with no frame stepped in
        // between, and the failed record stays at 1.
        Assert.Null(App.ResMgr.LoadAsset<TextAsset>("M1"));
        App.ResMgr.LoadAssetAsync("M1", (_, asset) => answers.Add(asset));
        Assert.Equal(2, answers.Count);
        Assert.False(bed.Loader.ResMap.ContainsKey("M1"));
        Assert.Equal(1, bed.Loader.ResFailedMap["M1"].RefCount);

        bed.Loader.ClearFailedMap();
        Assert.Empty(bed.Loader.ResFailedMap);
        // With the failure forgotten the load is tried afresh. It still gives null, but a failed
        // synchronous load leaves a counted record in ResMap, unlike the asynchronous failure
        // above.
        Assert.Null(App.ResMgr.LoadAsset<TextAsset>("M1"));
        Assert.Equal(1, bed.Loader.ResMap["M1"].RefCount);
    }

    [Fact]
    public void HaveAsset_answers_from_the_table_and_an_unknown_name_loads_nothing()
    {
        bed.Start();
        BaseLogger.isDebug = true;
        // The starting text tells a callback that never ran apart from one that received null.
        string? answered = "not called";

        Assert.True(App.ResMgr.HaveAsset("M1"));
        Assert.False(App.ResMgr.HaveAsset("Nope"));
        Assert.Null(App.ResMgr.LoadAsset("Nope"));
        // No frame is stepped after this call, so an unknown name must be answered before the call
        // returns.
        App.ResMgr.LoadAssetAsync("Nope", (name, asset) => answered = name + (asset is null ? " null" : ""));

        Assert.Equal("Nope null", answered);
        Assert.Contains("没有找到包含资源Nope的AssetBundle！", bed.Host.Messages);
        Assert.Contains("没有找到资源包Nope的AssetBundle！path:", bed.Host.Messages);
        Assert.Empty(bed.Loader.ResMap);
        Assert.Empty(bed.Loader.ResFailedMap);
    }

    [Fact]
    public void Releasing_a_name_while_it_loads_leaves_its_late_callbacks_off_the_reused_record()
    {
        bed.Start();
        var calls = new List<string>();
        App.ResMgr.LoadAssetAsync<TextAsset>("A1", (name, asset) => calls.Add(name + ":" + asset?.Text));
        // Keeps the record object itself, because releasing A1 makes it available and the load of
        // B1 takes the same object. A late result of A1 written into it would turn up under B1.
        var released = bed.Loader.ResMap["A1"];
        App.ResMgr.UnLoadAsset("A1");

        App.ResMgr.LoadAssetAsync<TextAsset>("B1", (name, asset) => calls.Add(name + ":" + asset?.Text));
        var reused = bed.Loader.ResMap["B1"];
        bed.StepUntil(() => calls.Count > 0);
        // The extra frames give the abandoned load of A1 time to finish, so a stray callback would
        // show in calls.
        bed.Step(5);

        Assert.Same(released, reused);
        Assert.Equal(["B1:text of B1"], calls);
        Assert.Equal(("B1", "text of B1"), (reused.Name, ((TextAsset)reused.Asset!).Text));
        Assert.False(bed.Loader.ResMap.ContainsKey("A1"));
        Assert.True(LoaderOf("lz4/a.unity3d").IsFree);
        Assert.Equal(["B1"], LoaderOf("lz4/b.unity3d").RefResDatas);
    }

    [Fact]
    public void Unloading_everything_while_loads_run_ends_them_quietly_and_leaves_no_bundle_open()
    {
        bed.Start();
        var calls = 0;
        App.ResMgr.LoadAssetAsync("A1", (_, _) => calls++);
        App.ResMgr.LoadAssetAsync("B1", (_, _) => calls++);
        // One frame lets the loads get under way before everything is unloaded; the six frames
        // afterwards would bring out any late callback.
        bed.Step();

        App.ResMgr.UnLoadAll();
        bed.Step(6);

        Assert.Equal(0, calls);
        Assert.Empty(bed.Loader.ResMap);
        Assert.Empty(ResourceTestBed.Bundles.BundleMap);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // A fresh load must still work, which shows that the interrupted loads left nothing behind
        // that blocks the bundle.
        Assert.Equal("text of A1", App.ResMgr.LoadAsset<TextAsset>("A1")!.Text);
    }

    [Fact]
    public void Unloading_the_unused_drops_the_failures_and_queues_the_free_bundles()
    {
        bed.Start();
        App.ResMgr.LoadAsset<TextAsset>("A1");
        App.ResMgr.LoadAssetAsync("M1", (_, _) => { });
        bed.StepUntil(() => bed.Loader.ResFailedMap.Count == 1);
        // Brings the count of A1 to zero, so its bundle is free but stays open until the next call
        // queues it.
        App.ResMgr.UnLoadAsset("A1");

        App.ResMgr.UnLoadUnUseAssetAndAssetBundle();
        // The queued bundles are closed while frames run, so BundleMap is checked only after these
        // steps.
        bed.Step(3);

        Assert.Empty(bed.Loader.ResFailedMap);
        Assert.Empty(ResourceTestBed.Bundles.BundleMap);
    }

    [Fact]
    public void The_path_table_comes_from_a_downloaded_copy_before_the_packaged_one()
    {
        var downloaded = new ResourcePathConfig();
        downloaded.Init(["Assets"], ["lz4/downloaded"], new() { ["D1"] = new ResPathInfo("D1", ".txt", 0, 0) }, []);
        var writer = ResourceTestBed.NewWriter("lzma/resconfigs.unity3d");
        writer.AddData(RuntimeResLoader.ResPathConfigAssetName, downloaded);
        var persistentCopy = Path.Combine(AppConst.PersistentDataPath, "lzma/resconfigs.unity3d");
        Directory.CreateDirectory(Path.GetDirectoryName(persistentCopy)!);
        // The copy has to be on disk before bed.Start(), since the table is chosen and read there.
        writer.WriteToFile(persistentCopy);

        bed.Start();

        Assert.Equal("lz4/downloaded.unity3d", bed.Table!.GetABName("D1"));
        // The empty answer for A1 shows that the downloaded table replaces the packaged one and is
        // not merged with it.
        Assert.Equal("", bed.Table.GetABName("A1"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The choice is made file by file: a path without a persistent copy resolves to the
        // streaming folder, one with a copy to the persistent folder.
        Assert.Equal(ResConfig.StreamPath + "lz4/a.unity3d", PathHelper.GetFullPath("lz4/a.unity3d"));
        Assert.Equal(persistentCopy, PathHelper.GetFullPath("lzma/resconfigs.unity3d"));
    }

    [Fact]
    public void Without_bundle_mode_there_is_no_loader_and_loads_answer_null()
    {
        App.ResMgr.Initialize(false);
        // Starts as text so that the final null proves the callback ran.
        object? answer = "not called";

        Assert.Null(App.ResMgr.LoadAsset<TextAsset>("A1"));
        Assert.False(App.ResMgr.HaveAsset("A1"));
        App.ResMgr.LoadAssetAsync("A1", (_, asset) => answer = asset);
        App.ResMgr.UnLoadAll();

        Assert.Null(answer);
    }
}
