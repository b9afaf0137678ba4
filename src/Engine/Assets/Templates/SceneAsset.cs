using LanternKit.Engine.Core;

namespace LanternKit.Engine.Assets;

/// <summary>A scene read from a bundle: its root objects as templates, copied into the scene each time it loads.</summary>
public sealed class SceneAsset
{
    private readonly SceneObject[] roots;

    internal SceneAsset(string name, SceneObject[] roots)
    {
        Name = name;
        this.roots = roots;
    }

    public string Name { get; }

    /// <summary>The scene's root templates (never active themselves).</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Copies every root into the running engine's active scene.</summary>
    public void Populate()
    {
        foreach (var root in roots)
        {
            if (!root.IsDestroyed)
            {
                SceneObject.Instantiate(root);
            }
        }
    }

    internal void Destroy()
    {
        foreach (var root in roots)
        {
            SceneObject.DestroyImmediate(root);
        }
    }

    public override string ToString() => Name;
}
