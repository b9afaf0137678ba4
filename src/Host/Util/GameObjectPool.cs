using LanternKit.Engine.Core;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Util;

/// <summary>One named pool of copies of a template: idle copies wait deactivated under the pool root; it may grow on demand.</summary>
public sealed class GameObjectPool
{
    private int maxSize;
    private readonly int poolSize;
    private readonly string poolName;
    private readonly bool isAutoCreate;
    private readonly Transform poolRoot;
    private readonly SceneObject poolObjectPrefab;
    private readonly Stack<SceneObject> availableObjStack = new();

    public GameObjectPool(string poolName, SceneObject poolObjectPrefab, int initCount, Transform pool, bool isAutoCreate)
    {
        this.poolName = poolName;
        this.poolObjectPrefab = poolObjectPrefab;
        poolSize = initCount;
        poolRoot = pool;
        this.isAutoCreate = isAutoCreate;
        for (var i = 0; i < initCount; i++)
        {
            AddObjectToPool(NewObjectInstance());
        }
    }

    public string PoolName => poolName;

    /// <summary>Idle objects waiting in the pool.</summary>
    public int AvailableCount => availableObjStack.Count;

    /// <summary>Not used by the pool itself.</summary>
    public int MaxSize
    {
        get => maxSize;
        set => maxSize = value;
    }

    public int PoolSize => poolSize;

    public SceneObject NewObjectInstance() => SceneObject.Instantiate(poolObjectPrefab);

    /// <summary>Deactivates <paramref name="go"/> and parks it under the pool root.</summary>
    public void AddObjectToPool(SceneObject go)
    {
        go.SetActive(false);
        availableObjStack.Push(go);
        go.SetParent(poolRoot.SceneObject);
    }

    /// <summary>An idle object (a new one when the pool may grow), set active or not; null with an error line when empty and fixed.</summary>
    public SceneObject? NextAvailableObject(bool isActive)
    {
        SceneObject? result = null;
        if (availableObjStack.Count > 0)
        {
            result = availableObjStack.Pop();
        }
        else if (isAutoCreate)
        {
            AddObjectToPool(NewObjectInstance());
            result = availableObjStack.Pop();
        }
        else
        {
            BaseLogger.LogError("No object available & cannot grow pool: " + poolName);
        }
        result?.SetActive(isActive);
        return result;
    }

    /// <summary>Takes an object back when it is returned under this pool's own name.</summary>
    public void ReturnObjectToPool(string pool, SceneObject po)
    {
        if (string.Equals(poolName, pool, StringComparison.Ordinal))
        {
            AddObjectToPool(po);
        }
        else
        {
            BaseLogger.LogErrorFormat("Trying to add object to incorrect pool {0} ", poolName);
        }
    }

    /// <summary>Destroys every idle object still there; objects handed out are not touched.</summary>
    public void ClearGameObjectPool()
    {
        foreach (var go in availableObjStack)
        {
            if (!go.IsDestroyed)
            {
                SceneObject.Destroy(go);
            }
        }
        availableObjStack.Clear();
    }
}
