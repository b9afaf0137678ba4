using LanternKit.Engine.Core;

namespace LanternKit.Host.Util;

/// <summary>Recycles scene objects made from one template: handed-out objects are kept in use, collected ones wait deactivated for reuse.</summary>
public sealed class SimplePool : IDisposable
{
    private SceneObject? template;
    private readonly List<SceneObject> useList = [];
    private readonly List<SceneObject> unUseList = [];

    public Action<SceneObject>? OnGetOne;
    public Action<SceneObject>? OnCollectOne;

    public SimplePool(SceneObject? template)
    {
        this.template = template;
        if (template is null)
        {
            EngineLog.Error("Prefab is null!");
        }
    }

    public IReadOnlyList<SceneObject> UseList => useList;

    /// <summary>The oldest collected object, or a new copy of the template; null when the pool has no template.</summary>
    public SceneObject? GetOne(bool active)
    {
        SceneObject obj;
        if (unUseList.Count > 0)
        {
            obj = unUseList[0];
            unUseList.RemoveAt(0);
        }
        else if (template is not null && !template.IsDestroyed)
        {
            obj = SceneObject.Instantiate(template);
        }
        else
        {
            return null;
        }
        useList.Add(obj);
        obj.SetActive(active);
        OnGetOne?.Invoke(obj);
        return obj;
    }

    public T? GetOne<T>(bool active) where T : class => GetOne(active)?.GetComponent<T>();

    /// <summary>Takes an object back and deactivates it (the flag is accepted for callers but not applied).</summary>
    public void CollectOne(SceneObject obj, bool isActive)
    {
        useList.Remove(obj);
        unUseList.Add(obj);
        obj.SetActive(false);
        OnCollectOne?.Invoke(obj);
    }

    public void CollectAll(bool isActive)
    {
        while (useList.Count > 0)
        {
            CollectOne(useList[0], isActive);
        }
    }

    public void HideAllUnUse()
    {
        foreach (var obj in unUseList)
        {
            obj.SetActive(false);
        }
    }

    public void Dispose()
    {
        template = null;
        foreach (var obj in useList.Concat(unUseList))
        {
            SceneObject.Destroy(obj);
        }
        useList.Clear();
        unUseList.Clear();
    }
}
