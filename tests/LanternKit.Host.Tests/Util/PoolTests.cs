/*
 * Covers ObjectPool's reuse, counters and callbacks, and the shared ListPool and HashSetPool built
 * on static calls. Released elements are handed out again by later Get calls, and the counters
 * tell how many were created, are out and are waiting.
 */
using LanternKit.Host.Util;

namespace LanternKit.Host.Tests.Util;

public sealed class PoolTests
{
    private const string DoubleReleaseError = "Internal error. Trying to destroy object that is already released to pool.";

    private sealed class Item;

    /// <summary>
    /// The list and set pools are static per element type, so a private type keeps collections
    /// released elsewhere out of the Same checks.
    /// </summary>
    private sealed class ListItem;

    private sealed class SetItem;

    [Fact]
    public void Get_ReusesReleasedElements_AndCountsThem()
    {
        var pool = new ObjectPool<Item>(null, null);

        Item first = pool.Get();
        Item second = pool.Get();
        Assert.Equal((2, 2, 0), (pool.countAll, pool.countActive, pool.countInactive));

        pool.Release(first);
        Assert.Equal((2, 1, 1), (pool.countAll, pool.countActive, pool.countInactive));

        Assert.Same(first, pool.Get());
        Assert.NotSame(first, second);
        Assert.Equal((2, 2, 0), (pool.countAll, pool.countActive, pool.countInactive));
    }

    [Fact]
    public void Callbacks_RunOnEveryGetAndRelease()
    {
        var events = new List<string>();
        var pool = new ObjectPool<Item>(_ => events.Add("get"), _ => events.Add("release"));

        Item item = pool.Get();
        pool.Release(item);
        pool.Get();

        Assert.Equal(["get", "release", "get"], events);
    }

    [Fact]
    public void ReleasingTheSameElementTwice_LogsAndStillPushesIt()
    {
        int released = 0;
        var pool = new ObjectPool<Item>(null, _ => released++);
        Item item = pool.Get();
        using var errors = new ErrorCapture();

        pool.Release(item);
        Assert.Empty(errors.Lines);
        pool.Release(item);

        Assert.Equal([DoubleReleaseError], errors.Lines);
        Assert.Equal(2, released);
        // The second release is logged but still stored: one element created, two entries waiting,
        // so the active count is 1 - 2 = -1.
        Assert.Equal((1, -1, 2), (pool.countAll, pool.countActive, pool.countInactive));
        // Both entries are the same object, so two callers now share it.
        Assert.Same(pool.Get(), pool.Get());
    }

    [Fact]
    public void ListPool_HandsBackClearedLists()
    {
        List<ListItem> list = ListPool<ListItem>.Get();
        list.Add(new ListItem());

        ListPool<ListItem>.Release(list);

        // The list is emptied on release, before anyone gets it again.
        Assert.Empty(list);
        Assert.Same(list, ListPool<ListItem>.Get());
    }

    [Fact]
    public void HashSetPool_HandsBackClearedSets()
    {
        HashSet<SetItem> set = HashSetPool<SetItem>.Get();
        set.Add(new SetItem());

        HashSetPool<SetItem>.Release(set);

        Assert.Empty(set);
        Assert.Same(set, HashSetPool<SetItem>.Get());
    }
}
