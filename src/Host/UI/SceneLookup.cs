using LanternKit.Engine.Core;

namespace LanternKit.Host.UI;

/// <summary>The scene-object searches and child edits the scripts use to find and rebuild the pieces of their screens.</summary>
internal static class SceneLookup
{
    /// <summary>A path lookup below <paramref name="root"/>, then the same lookup at each descendant, depth first in child order.</summary>
    public static SceneObject? FindChild(SceneObject? root, string name)
    {
        if (root is null)
        {
            return null;
        }
        if (root.Find(name) is { } direct)
        {
            return direct;
        }
        foreach (var child in root.Children)
        {
            if (FindChild(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The root itself when it has the name, else <see cref="FindChild"/>.</summary>
    public static SceneObject? FindSelfOrChild(SceneObject? root, string name) =>
        root is not null && string.Equals(root.Name, name, StringComparison.Ordinal) ? root : FindChild(root, name);

    public static void MoveChildren(SceneObject? from, SceneObject? to)
    {
        if (from is null || to is null)
        {
            return;
        }
        foreach (var child in from.Children.ToArray())
        {
            child.SetParent(to);
        }
    }

    /// <summary>Destroys the children at once, last first.</summary>
    public static void DestroyChildren(SceneObject? t)
    {
        if (t is null)
        {
            return;
        }
        for (var i = t.Children.Count - 1; i >= 0; i--)
        {
            SceneObject.DestroyImmediate(t.Children[i]);
        }
    }

    /// <summary>Replaces every component of the type on the object with one new one.</summary>
    public static T? Replace<T>(SceneObject? obj) where T : Component, new()
    {
        if (obj is null)
        {
            return null;
        }
        foreach (var old in obj.GetComponents<T>())
        {
            SceneObject.DestroyImmediate(old);
        }
        return obj.AddComponent<T>();
    }

    /// <summary>The components of a type named at run time at or below the object (from the named assembly when given).</summary>
    public static IEnumerable<Component> ComponentsInChildren(SceneObject? obj, string? assembly, string typeName, bool includeInactive) =>
        obj is null || ResolveComponentType(assembly, typeName) is not { } type
            ? []
            : obj.GetComponentsInChildren<Component>(includeInactive).Where(type.IsInstanceOfType);

    // Only component types resolve, so a script cannot reach arbitrary types by name.
    private static Type? ResolveComponentType(string? assembly, string typeName)
    {
        var assemblies = string.IsNullOrEmpty(assembly)
            ? AppDomain.CurrentDomain.GetAssemblies()
            : AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name == assembly);
        foreach (var candidate in assemblies)
        {
            var type = candidate.GetType(typeName, throwOnError: false);
            if (type is not null && typeof(Component).IsAssignableFrom(type))
            {
                return type;
            }
        }
        return null;
    }
}
