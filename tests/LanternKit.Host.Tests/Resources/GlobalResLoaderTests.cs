using LanternKit.Host.Config;
using LanternKit.Host.Resources;

namespace LanternKit.Host.Tests.Resources;

public sealed class GlobalResLoaderTests : IDisposable
{
    private readonly ResourceTestBed bed = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// test.
    /// </summary>
    private readonly bool bundleMode = AppConst.bundleMode;

    public GlobalResLoaderTests() => AppConst.bundleMode = true;

    public void Dispose()
    {
        AppConst.bundleMode = bundleMode;
        bed.Dispose();
    }

    [Fact]
    public void Progress_rises_a_quarter_per_finished_load_and_the_action_runs_once_at_the_end()
    {
        // Each bundle depends on the one before, so the four loads end in four different frames.
        bed.Bundle("lz4/g0.unity3d", [], "G0");
        bed.Bundle("lz4/g1.unity3d", ["lz4/g0.unity3d"], "G1");
        bed.Bundle("lz4/g2.unity3d", ["lz4/g1.unity3d"], "G2");
        bed.Bundle("lz4/g3.unity3d", ["lz4/g2.unity3d"], "G3");
        // The order differs from the dependency order, so progress has to follow finished loads,
        // not positions in the list.
        bed.DataBundle("lz4/init.unity3d", GlobalResLoader.InitResConfigName, new StringArrayConfig { Configs = ["G3", "G0", "G2", "G1"] });
        bed.Start();
        var loader = new GlobalResLoader();
        var actions = 0;
        var seen = new List<float>();

        loader.LoadGlobalRes(() => actions++);
        // Records progress only when it changes and stops at 1 or after 40 frames. The count is
        // tested first because seen[^1] would throw on an empty list.
        for (var frame = 0; frame < 40 && (seen.Count == 0 || seen[^1] < 1); frame++)
        {
            if (seen.Count == 0 || seen[^1] != loader.Progress)
            {
                seen.Add(loader.Progress);
            }
            bed.Step();
        }
        // Usually repeats the last value, which Distinct removes below.
        seen.Add(loader.Progress);

        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], seen.Distinct());
        Assert.Equal(1, actions);
        Assert.True(loader.IsLoadFinish);
        // The list itself is released once it has been read, and only the assets it names stay
        // held until UnLoadAll.
        Assert.False(bed.Loader.ResMap.ContainsKey(GlobalResLoader.InitResConfigName));

        loader.UnLoadAll();
        Assert.Empty(bed.Loader.ResMap);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_or_missing_list_is_finished_at_once_without_calling_the_action(bool listExists)
    {
        if (listExists)
        {
            bed.DataBundle("lz4/init.unity3d", GlobalResLoader.InitResConfigName, new StringArrayConfig());
        }
        bed.Start();
        var loader = new GlobalResLoader();
        var actions = 0;

        loader.LoadGlobalRes(() => actions++);
        // Extra frames show that the action does not arrive late either. Code waiting for it must
        // check IsLoadFinish too.
        bed.Step(5);

        Assert.Equal(1f, loader.Progress);
        Assert.True(loader.IsLoadFinish);
        Assert.Equal(0, actions);
    }
}
