using LanternKit.Engine.Core;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Util;

/// <summary>Named pools of scene objects made from templates, so that the scripts reuse objects instead of making and destroying them.</summary>
public sealed class ObjectPoolManager : SceneSingleton<ObjectPoolManager>
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, object> m_ObjectPools = [];
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = [];

    /// <summary>The object idle pooled objects wait under, made on first use as a child of the manager.</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject is null || m_PoolRootObject.IsDestroyed)
            {
                var root = new SceneObject("ObjectPool");
                root.SetParent(SceneObject);
                root.Transform.LocalScale = System.Numerics.Vector3.One;
                root.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                m_PoolRootObject = root.Transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>Makes a pool of <paramref name="initSize"/> copies of <paramref name="prefab"/>, replacing any pool of that name.</summary>
    public void CreatePool(string poolName, int initSize, SceneObject prefab, bool isAutoCreate) =>
        m_GameObjectPools[poolName] = new GameObjectPool(poolName, prefab, initSize, PoolRootObject, isAutoCreate);

    public GameObjectPool? GetPool(string poolName) => m_GameObjectPools.GetValueOrDefault(poolName);

    /// <summary>An idle object of the pool, set active or not; null with an error line when there is none.</summary>
    public SceneObject? Get(string poolName, bool isActive)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            BaseLogger.LogError("Invalid pool name specified: " + poolName);
            return null;
        }
        var result = pool.NextAvailableObject(isActive);
        if (result is null)
        {
            BaseLogger.LogError("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        }
        return result;
    }

    /// <summary>Gives an object back to the pool of that name.</summary>
    public void Release(string poolName, SceneObject go)
    {
        if (m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            pool.ReturnObjectToPool(poolName, go);
        }
        else
        {
            BaseLogger.LogWarning("No pool available with name: " + poolName);
        }
    }

    public void DestoryAllObjectPool() => m_ObjectPools.Clear();

    /// <summary>Destroys every idle object of every pool; the pools stay registered.</summary>
    public void DestoryAllGameObjectPool()
    {
        foreach (var pool in m_GameObjectPools.Values)
        {
            pool.ClearGameObjectPool();
        }
    }

    public void Reset()
    {
    }
}
