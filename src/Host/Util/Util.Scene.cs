using System.Reflection;
using LanternKit.Engine.Core;

namespace GameLogic;

public static partial class Util
{
    /// <summary>The object at a "/"-separated path below <paramref name="obj"/>, or null.</summary>
    public static SceneObject? Child(SceneObject? obj, string path) => obj?.Find(path);

    /// <summary>The object at a path below <paramref name="obj"/>'s parent, or null.</summary>
    public static SceneObject? Peer(SceneObject? obj, string path) => obj?.Parent?.Find(path);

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

    public static SceneObject? GetGameObject(SceneObject? root, string name) =>
        root is not null && string.Equals(root.Name, name, StringComparison.Ordinal) ? root : FindChild(root, name);

    public static Transform? GetTransform(SceneObject? root, string name) => GetGameObject(root, name)?.Transform;

    public static SceneObject[] GetChildrenTrans(SceneObject? t) => t?.Children.ToArray() ?? [];

    public static void SetChildrenParent(SceneObject? from, SceneObject? to)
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
    public static void ClearChild(SceneObject? t)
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
    public static T? Add<T>(SceneObject? obj) where T : Component, new()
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

    public static T? Get<T>(SceneObject? obj, string path) where T : class => Child(obj, path)?.GetComponent<T>();

    /// <summary>The first component of a type named at run time at or below the object (from the named assembly when given).</summary>
    public static Component? GetComponentInChildren(SceneObject? obj, string? assembly, string typeName, bool includeInactive) =>
        obj is null || ResolveComponentType(assembly, typeName) is not { } type
            ? null
            : obj.GetComponentsInChildren<Component>(includeInactive).FirstOrDefault(type.IsInstanceOfType);

    public static Component[] GetComponentsInChildren(SceneObject? obj, string? assembly, string typeName, bool includeInactive) =>
        obj is null || ResolveComponentType(assembly, typeName) is not { } type
            ? []
            : obj.GetComponentsInChildren<Component>(includeInactive).Where(type.IsInstanceOfType).ToArray();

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
