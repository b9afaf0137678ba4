using LanternKit.Engine.Core;
using LanternKit.Host.Boot;
using LanternKit.Host.Util;

namespace LanternKit.Host.Tests.Resources;

public sealed class ObjectPoolManagerTests : IDisposable
{
    private readonly HostTestRuntime host = new();
    private readonly SceneObject bullet;

    /// <summary>
    /// The child lets a test check that pooled copies include the whole hierarchy below the
    /// prototype.
    /// </summary>
    public ObjectPoolManagerTests()
    {
        bullet = new SceneObject("Bullet");
        new SceneObject("Tip").SetParent(bullet);
    }

    public void Dispose() => host.Dispose();

    private static ObjectPoolManager Pools => App.ObjectPoolMgr;

    private IEnumerable<string> Errors => host.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message);

    [Fact]
    public void A_fixed_pool_gives_its_objects_then_null_with_an_error_from_the_pool_and_one_from_the_manager()
    {
        Pools.CreatePool("bullets", 3, bullet, false);
        var root = Pools.PoolRootObject;
        Assert.Equal("ObjectPool", root.Name);
        Assert.Same(Pools.SceneObject, root.SceneObject.Parent);
        Assert.Equal(3, root.SceneObject.Children.Count);
        Assert.All(root.SceneObject.Children, c => Assert.False(c.ActiveSelf));

        // ToList makes the three Get calls happen once; a lazy sequence would take objects again
        // at each assertion.
        var taken = Enumerable.Range(0, 3).Select(_ => Pools.Get("bullets", true)).ToList();
        Assert.All(taken, t => Assert.True(t!.ActiveInHierarchy));
        Assert.All(taken, t => Assert.NotNull(t!.Find("Tip")));
        Assert.Equal(3, taken.Distinct().Count());

        Assert.Null(Pools.Get("bullets", true));
        // Order matters here: the pool reports first, then the manager that received its null.
        Assert.Equal(["No object available & cannot grow pool: bullets", "No object available in pool. Consider setting fixedSize to false.: bullets"], Errors);
    }

    [Fact]
    public void A_growing_pool_makes_one_object_per_request_while_none_is_idle_and_reuses_returned_ones()
    {
        Pools.CreatePool("sparks", 0, bullet, true);

        var first = Pools.Get("sparks", false)!;
        var second = Pools.Get("sparks", true)!;
        Assert.NotSame(first, second);
        // The false passed to Get leaves the object inactive, although it has been handed out.
        Assert.False(first.ActiveSelf);

        // Release deactivates the object and puts it back under the root, so the next Get returns
        // it instead of making a third.
        Pools.Release("sparks", second);
        Assert.False(second.ActiveSelf);
        Assert.Same(Pools.PoolRootObject.SceneObject, second.Parent);
        Assert.Same(second, Pools.Get("sparks", true));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Returning_an_object_under_another_pools_name_leaves_it_and_names_the_pool()
    {
        Pools.CreatePool("a", 1, bullet, false);
        Pools.CreatePool("b", 0, bullet, false);
        var item = Pools.Get("a", true)!;
        // Detached from the root, so a mistaken return would show as a changed parent or a
        // deactivated object.
        item.SetParent(null);

        Pools.GetPool("a")!.ReturnObjectToPool("b", item);
        Pools.Release("nowhere", item);

        Assert.True(item.ActiveSelf);
        Assert.Null(item.Parent);
        // The pool's only object is still out: neither wrong call added it back.
        Assert.Equal(0, Pools.GetPool("a")!.AvailableCount);
        Assert.Equal(["Trying to add object to incorrect pool a "], Errors);
        Assert.Contains(host.Lines, l => l.Type == LogType.Warning && l.Message == "No pool available with name: nowhere");
        Assert.Null(Pools.Get("nowhere", true));
        Assert.Contains("Invalid pool name specified: nowhere", Errors);
    }

    [Fact]
    public void After_clearing_the_pools_a_growing_pool_still_gives_objects_and_a_fixed_one_gives_null()
    {
        Pools.CreatePool("grow", 2, bullet, true);
        Pools.CreatePool("fixed", 2, bullet, false);
        var handedOut = Pools.Get("fixed", true)!;
        // Read before the clearing, which brings the count to 0.
        var idle = Pools.GetPool("grow")!.AvailableCount;

        Pools.DestoryAllGameObjectPool();
        host.Step();

        Assert.Equal(2, idle);
        // Of four objects made, the three idle ones are destroyed. The one handed out survives,
        // still under the root because Get does not move it.
        Assert.Equal([handedOut], Pools.PoolRootObject.SceneObject.Children);
        Assert.False(handedOut.IsDestroyed);
        Assert.Equal(0, Pools.GetPool("grow")!.AvailableCount);
        // The growing pool can make a new object from its prototype. The fixed pool has lost its
        // idle one and may not replace it.
        Assert.NotNull(Pools.Get("grow", true));
        Assert.Null(Pools.Get("fixed", true));
    }
}
