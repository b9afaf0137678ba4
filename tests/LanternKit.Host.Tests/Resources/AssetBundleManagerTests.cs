/*
 * Checks how the bundle manager shares, keeps and unloads its loaders. `ResourceTestBed` writes
 * the bundles and their table; after `bed.Start()` a test requests bundles through the static
 * `Manager` and steps frames, on which asynchronous loads, the unload queue and the unload timer
 * depend. Results are read from two sides: `BundleMap` tells what the manager still holds, and
 * `LoadedBundleNames` what the engine has open. Bundles must be declared before `Start`.
 */
using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;
using LanternKit.Host.Logging;
using LanternKit.Host.Resources;

namespace LanternKit.Host.Tests.Resources;

public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly ResourceTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private static AssetBundleManager Manager => ResourceTestBed.Bundles;

    /// <summary>
    /// Map keys are lower case and keep the extension, as in "lz4/a.unity3d".
    /// </summary>
    private static bool IsMapped(string key) => Manager.BundleMap.ContainsKey(key);

    /// <summary>
    /// The engine's own list, whose names have no extension: "lz4/a" here is "lz4/a.unity3d" in the
    /// map.
    /// </summary>
    private static IEnumerable<string> LoadedBundleNames => AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name);

    [Fact]
    public void A_key_in_any_case_gives_one_loader_named_after_the_lower_case_key()
    {
        bed.Bundle("lz4/a.unity3d", [], "A1");
        bed.Start();

        var first = Manager.LoadAssetBundle("LZ4/A.unity3d", bed.Table);
        var second = Manager.LoadAssetBundle("lz4/a.unity3d", bed.Table);

        Assert.Same(first, second);
        Assert.Equal(("lz4/a.unity3d", ABLoaderState.Success), (first.Name, first.AbLoaderState));
        Assert.Equal("text of A1", first.LoadAsset<TextAsset>("A1")!.Text);
        Assert.Equal(["lz4/a"], LoadedBundleNames);
    }

    /// <summary>
    /// Loading X also loads Y and links the two both ways. Y counts as free once X, its one
    /// dependent, is gone, and the timer then takes it on its own.
    /// </summary>
    [Fact]
    public void A_dependency_is_held_by_its_dependent_and_unloaded_by_the_timer_about_five_seconds_after_it_is_freed()
    {
        bed.Bundle("lz4/x.unity3d", ["lz4/y.unity3d"], "X1");
        bed.Bundle("lz4/y.unity3d", [], "Y1");
        bed.Start();
        var x = Manager.LoadAssetBundle("lz4/x.unity3d", bed.Table);
        var y = Manager.BundleMap["lz4/y.unity3d"];
        Assert.Equal([y], x.Dependences);
        Assert.Equal([x], y.RefBundles);
        // Gives X a user, so that the timer leaves it alone during the wait that follows.
        x.AddRefResData("X1");

        // 40 steps of 0.25 make 10 seconds, about twice the time after which a free bundle is
        // unloaded.
        bed.Step(40, 0.25);
        Assert.True(IsMapped("lz4/y.unity3d"));
        Assert.False(y.IsFree);

        Manager.UnLoadAssetBundle("lz4/x.unity3d", true);
        Assert.True(y.IsFree);
        var freedAt = EngineRuntime.Current.Time.UnscaledTime;
        var frames = bed.StepUntil(() => !IsMapped("lz4/y.unity3d"), maxFrames: 400);

        var unloadedAfter = EngineRuntime.Current.Time.UnscaledTime - freedAt;
        // The lower bound matters as much as the upper one: a bundle just freed must stay for a
        // while, in case it is wanted again.
        Assert.InRange(unloadedAfter, 4.0, 5.1);
        Assert.True(frames > 150);
        Assert.Empty(LoadedBundleNames);
    }

    [Fact]
    public void A_global_bundle_is_kept_by_the_timer_and_by_unloading_the_unused_but_not_by_unloading_all()
    {
        bed.Bundle("lz4/g.unity3d", [], "G1");
        bed.Start();
        Manager.LoadAssetBundle("lz4/g.unity3d", bed.Table).IsGlobal = true;

        Manager.UnLoadUnUseAssetBundles();
        // Ten seconds, long enough for the timer to have taken an ordinary unused bundle.
        bed.Step(40, 0.25);
        Assert.True(IsMapped("lz4/g.unity3d"));

        Manager.UnLoadAll();
        Assert.False(IsMapped("lz4/g.unity3d"));
        Assert.Empty(LoadedBundleNames);
    }

    /// <summary>
    /// Requesting B again does not take it out of the queue, which still counts three. B is passed
    /// over when its turn comes, and that costs no frame: the first step unloads A, and after the
    /// second C is gone too and the queue is empty.
    /// </summary>
    [Fact]
    public void Free_bundles_queued_together_are_unloaded_one_per_frame_and_one_requested_again_stays()
    {
        bed.Bundle("lz4/a.unity3d", [], "A1");
        bed.Bundle("lz4/b.unity3d", [], "B1");
        bed.Bundle("lz4/c.unity3d", [], "C1");
        bed.Start();
        foreach (var key in new[] { "lz4/a.unity3d", "lz4/b.unity3d", "lz4/c.unity3d" })
        {
            Manager.LoadAssetBundle(key, bed.Table);
        }

        Manager.UnLoadUnUseAssetBundles();
        Manager.LoadAssetBundle("lz4/b.unity3d", bed.Table);
        Assert.Equal(3, Manager.UnLoadList.Count);

        bed.Step();
        Assert.Equal(["lz4/b.unity3d", "lz4/c.unity3d"], Manager.BundleMap.Keys.Order());
        bed.Step();
        Assert.Equal(["lz4/b.unity3d"], Manager.BundleMap.Keys);
        Assert.Empty(Manager.UnLoadList);
        // Further frames must not come back to B after the queue has run empty.
        bed.Step(3);
        Assert.Equal(["lz4/b"], LoadedBundleNames);
    }

    /// <summary>
    /// A synchronous request does not wait for a load already under way. It returns the same
    /// loader, still `Loading`, which gives null for its assets until it finishes, so callers must
    /// look at the state.
    /// </summary>
    [Fact]
    public void A_synchronous_request_during_an_asynchronous_load_returns_the_loading_loader()
    {
        bed.Bundle("lz4/a.unity3d", [], "A1");
        bed.Start();
        var calls = new List<ABLoaderState>();

        var loading = Manager.LoadAssetBundleAsyn("lz4/a.unity3d", loader => calls.Add(loader.AbLoaderState), bed.Table);
        var same = Manager.LoadAssetBundle("lz4/a.unity3d", bed.Table);

        Assert.Same(loading, same);
        Assert.Equal(ABLoaderState.Loading, same.AbLoaderState);
        Assert.Null(same.LoadAsset<TextAsset>("A1"));
        bed.StepUntil(() => loading.IsLoadFinish);
        Assert.Equal([ABLoaderState.Success], calls);
        Assert.Equal(1f, loading.Progress);
    }

    /// <summary>
    /// `Declare` puts a bundle in the table without writing its file. The dependent still finishes
    /// as `Success`, and the failed dependency stays in the map as `Failed`.
    /// </summary>
    [Fact]
    public void A_failed_asynchronous_dependency_does_not_stop_its_dependent()
    {
        bed.Bundle("lz4/x.unity3d", ["lz4/missing.unity3d"], "X1");
        bed.Declare("lz4/missing.unity3d", [], "M1");
        bed.Start();
        AssetBundleLoader? finished = null;

        var x = Manager.LoadAssetBundleAsyn("lz4/x.unity3d", loader => finished = loader, bed.Table);
        bed.StepUntil(() => finished is not null);

        Assert.Same(x, finished);
        Assert.Equal(ABLoaderState.Success, x.AbLoaderState);
        Assert.Equal(ABLoaderState.Failed, Manager.BundleMap["lz4/missing.unity3d"].AbLoaderState);
        Assert.Equal(["lz4/x"], LoadedBundleNames);
    }

    /// <summary>
    /// The failed loader counts as finished and stays in the map, so a second request returns it
    /// again and does not retry the file.
    /// </summary>
    [Fact]
    public void A_missing_packaged_bundle_fails_with_its_debug_line_and_the_rebuild_error()
    {
        bed.Declare("lz4/missing.unity3d", [], "M1");
        bed.Start();
        // The first of the two lines checked below is a debug line, which needs this switch.
        BaseLogger.isDebug = true;

        var loader = Manager.LoadAssetBundle("lz4/missing.unity3d", bed.Table);

        Assert.Equal(ABLoaderState.Failed, loader.AbLoaderState);
        Assert.True(loader.IsLoadFinish);
        Assert.Contains("同步加载失败:AssetBundle:lz4/missing.unity3d", bed.Host.Messages);
        Assert.Contains(bed.Host.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("Packaged resource missing: " + ResConfig.StreamPath + "lz4/missing.unity3d", StringComparison.Ordinal));
        Assert.Same(loader, Manager.LoadAssetBundle("lz4/missing.unity3d", bed.Table));
    }

    /// <summary>
    /// One step gets the opening under way, and the unload comes before it ends. The late bundle
    /// must be closed without calling the requester back, or it would stay open with no loader to
    /// own it.
    /// </summary>
    [Fact]
    public void A_bundle_unloaded_while_its_file_is_being_opened_is_closed_when_it_arrives()
    {
        bed.Bundle("lz4/a.unity3d", [], "A1");
        bed.Start();
        var called = false;
        Manager.LoadAssetBundleAsyn("lz4/a.unity3d", _ => called = true, bed.Table);
        bed.Step();

        Manager.UnLoadAssetBundle("lz4/a.unity3d", true);
        bed.Step(4);

        Assert.False(called);
        Assert.Empty(LoadedBundleNames);
        // A new request must start afresh and succeed, with nothing left over from the abandoned
        // load.
        var again = Manager.LoadAssetBundle("lz4/a.unity3d", bed.Table);
        Assert.Equal(ABLoaderState.Success, again.AbLoaderState);
    }
}
