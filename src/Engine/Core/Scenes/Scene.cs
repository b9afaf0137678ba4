namespace LanternKit.Engine.Core;

/// <summary>A named set of root scene objects that is loaded and unloaded as a whole.</summary>
public sealed class Scene
{
    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>False once the scene has been replaced by another one.</summary>
    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    internal List<SceneObject> Roots { get; } = [];

    internal void AddRoot(SceneObject root) => Roots.Add(root);

    internal void RemoveRoot(SceneObject root) => Roots.Remove(root);

    internal int IndexOfRoot(SceneObject root) => Roots.IndexOf(root);

    public override string ToString() => Name;
}
