using LanternKit.Engine.Core;
using LanternKit.Host.UI;


namespace LanternKit.Host.Scripting;

public static partial class ScriptUtil
{
    /// <summary>The object at a "/"-separated path below <paramref name="obj"/>, or null.</summary>
    public static SceneObject? Child(SceneObject? obj, string path) => obj?.Find(path);

    /// <summary>The object at a path below <paramref name="obj"/>'s parent, or null.</summary>
    public static SceneObject? Peer(SceneObject? obj, string path) => obj?.Parent?.Find(path);

    /// <summary>A path lookup below <paramref name="root"/>, then the same lookup at each descendant, depth first in child order.</summary>
    public static SceneObject? FindChild(SceneObject? root, string name) => SceneLookup.FindChild(root, name);

    public static SceneObject? GetGameObject(SceneObject? root, string name) => SceneLookup.FindSelfOrChild(root, name);

    public static Transform? GetTransform(SceneObject? root, string name) => SceneLookup.FindSelfOrChild(root, name)?.Transform;

    public static SceneObject[] GetChildrenTrans(SceneObject? t) => t?.Children.ToArray() ?? [];

    public static void SetChildrenParent(SceneObject? from, SceneObject? to) => SceneLookup.MoveChildren(from, to);

    /// <summary>Destroys the children at once, last first.</summary>
    public static void ClearChild(SceneObject? t) => SceneLookup.DestroyChildren(t);

    /// <summary>Replaces every component of the type on the object with one new one.</summary>
    public static T? Add<T>(SceneObject? obj) where T : Component, new() => SceneLookup.Replace<T>(obj);

    public static T? Get<T>(SceneObject? obj, string path) where T : class => Child(obj, path)?.GetComponent<T>();

    /// <summary>The first component of a type named at run time at or below the object (from the named assembly when given).</summary>
    public static Component? GetComponentInChildren(SceneObject? obj, string? assembly, string typeName, bool includeInactive) =>
        SceneLookup.ComponentsInChildren(obj, assembly, typeName, includeInactive).FirstOrDefault();

    public static Component[] GetComponentsInChildren(SceneObject? obj, string? assembly, string typeName, bool includeInactive) =>
        [.. SceneLookup.ComponentsInChildren(obj, assembly, typeName, includeInactive)];
}
