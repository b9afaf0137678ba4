namespace LanternKit.Host.Util;

/// <summary>Shared pool of <see cref="List{T}"/> instances, handed back empty.</summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> s_ListPool = new(null, static list => list.Clear());

    public static List<T> Get() => s_ListPool.Get();

    /// <summary>Clears <paramref name="toRelease"/> and returns it to the pool.</summary>
    public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);
}
