namespace LanternKit.Host.Util;

/// <summary>Shared pool of <see cref="HashSet{T}"/> instances, handed back empty.</summary>
public static class HashSetPool<T>
{
    private static readonly ObjectPool<HashSet<T>> s_SetPool = new(null, static set => set.Clear());

    public static HashSet<T> Get() => s_SetPool.Get();

    /// <summary>Clears <paramref name="toRelease"/> and returns it to the pool.</summary>
    public static void Release(HashSet<T> toRelease) => s_SetPool.Release(toRelease);
}
