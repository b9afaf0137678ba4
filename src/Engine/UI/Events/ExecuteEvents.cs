using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>Sends a UI event to the components of an object that handle it, or to the nearest object up the tree that does.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every active handler of kind <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T, TData>(SceneObject? target, TData data, Action<T, TData> call)
        where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed)
        {
            return false;
        }
        var handled = false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                handled = true;
                UiCallbacks.Guard(() => call(handler, data));
            }
        }
        return handled;
    }

    /// <summary>Sends the event to the nearest object at or above <paramref name="root"/> that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? root, TData data, Action<T, TData> call)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        return handler is not null && Execute(handler, data, call) ? handler : null;
    }

    /// <summary>The nearest object at or above <paramref name="root"/> with an active handler of kind <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var node = root; node is not null; node = node.Parent)
        {
            if (CanHandle<T>(node))
            {
                return node;
            }
        }
        return null;
    }

    public static bool CanHandle<T>(SceneObject target) where T : class, IEventSystemHandler
    {
        foreach (var component in target.Components)
        {
            if (component is T && component.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }
}
