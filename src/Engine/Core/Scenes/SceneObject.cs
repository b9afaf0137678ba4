namespace LanternKit.Engine.Core;

/// <summary>
/// A node of a scene: a name, an active flag, a parent and ordered children, a transform and components.
/// Scene objects are made in the running engine's active scene, or copied from a template with <see cref="Instantiate"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    /// <summary>Makes an active scene object at the root of the running engine's active scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(EngineRuntime.Current, name, attachToScene: true)
    {
    }

    internal SceneObject(EngineRuntime runtime, string name, bool attachToScene)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform();
        Attach(Transform);
        if (attachToScene)
        {
            Scene = runtime.Scenes.ActiveScene;
            Scene.AddRoot(this);
            ActiveInHierarchy = true;
        }
        else
        {
            Scene = runtime.Scenes.ActiveScene;
        }
    }

    public string Name { get; set; }

    /// <summary>A free integer that drawing and hit tests use to group objects.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene this object belongs to (the survivors' scene once it survives scene loads).</summary>
    public Scene Scene { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>True when the object (through its root) is kept when another scene is loaded.</summary>
    public bool SurvivesSceneLoad => Root.Scene == Runtime.Scenes.SurvivorScene;

    /// <summary>The top-most ancestor, or the object itself at the root.</summary>
    public SceneObject Root
    {
        get
        {
            var node = this;
            while (node.Parent is not null)
            {
                node = node.Parent;
            }
            return node;
        }
    }

    internal EngineRuntime Runtime { get; }

    /// <summary>Keeps this object's root and everything below it across scene loads.</summary>
    public void MarkSurvivesSceneLoad() => Runtime.Scenes.MoveToSurvivors(Root);

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        activeSelf = value;
        var parentActive = Parent is null ? IsInLoadedScene : Parent.ActiveInHierarchy;
        UpdateHierarchyActivity(parentActive && value);
    }

    /// <summary>Moves the object under another parent (or to the root of the parent's scene when null), at the end of its children.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent || IsDestroyed)
        {
            return;
        }
        if (parent is not null && (parent.IsDestroyed || parent.IsSelfOrAncestorOf(this)))
        {
            throw new InvalidOperationException($"'{Name}' cannot be placed under '{parent.Name}'.");
        }
        if (Parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            Parent.children.Remove(this);
        }
        Parent = parent;
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            parent.children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        UpdateHierarchyActivity(activeSelf && (parent?.ActiveInHierarchy ?? IsInLoadedScene));
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex => Parent is null ? Scene.IndexOfRoot(this) : Parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Parent is null ? Scene.Roots : Parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>The object at a "/"-separated path of child names below this one, or null.</summary>
    public SceneObject? Find(string path)
    {
        var node = this;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0)
            {
                continue;
            }
            SceneObject? next = null;
            foreach (var child in node.children)
            {
                if (child.Name == segment)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            node = next;
        }
        return node;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a type known only at run time (it needs a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a component type.", nameof(type));
        }
        if (type == typeof(Transform))
        {
            throw new ArgumentException("Every scene object already has its transform.", nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Scene object '{Name}' has been destroyed.");
        }
        Attach(component);
        if (ActiveInHierarchy)
        {
            Runtime.Components.Awake(component);
            if (component.Enabled && ActiveInHierarchy && !component.IsDestroyed)
            {
                Runtime.Components.Enable(component);
            }
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                result.Add(match);
            }
        }
        return result;
    }

    /// <summary>The first component of a type on this object or below it, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of a type on this object and below it, depth first in child order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectComponents(result, includeInactive);
        return result;
    }

    /// <summary>Destroys an object and everything below it at the end of the frame.</summary>
    public static void Destroy(SceneObject? target)
    {
        if (target is not null && !target.IsDestroyed)
        {
            target.Runtime.QueueDestroy(target);
        }
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? target)
    {
        if (target is not null && !target.IsDestroyed)
        {
            target.Runtime.QueueDestroy(target);
        }
    }

    /// <summary>Destroys an object and everything below it now: deactivation and destruction calls run before this returns.</summary>
    public static void DestroyImmediate(SceneObject? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        target.DeactivateForDestroy();
        target.DestroyTree();
        if (target.Parent is null)
        {
            target.Scene.RemoveRoot(target);
        }
        else
        {
            target.Parent.children.Remove(target);
            target.Parent = null;
        }
    }

    /// <summary>Removes a component now.</summary>
    public static void DestroyImmediate(Component? target)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }
        if (target is Transform)
        {
            throw new InvalidOperationException("A transform is destroyed only with its scene object.");
        }
        target.Runtime.Components.Destroy(target);
        target.SceneObject.components.Remove(target);
    }

    /// <summary>Makes a deep copy of a template: objects, components and their fields, with references inside the template pointed at the copies.</summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null) =>
        TemplateCloner.Instantiate(template, parent);

    public override string ToString() => Name;

    internal bool IsInLoadedScene => Scene.IsLoaded;

    internal void Attach(Component component)
    {
        component.SceneObject = this;
        component.Sequence = Runtime.Components.NextSequence();
        components.Add(component);
    }

    internal void AddChildForCopy(SceneObject child)
    {
        child.Parent = this;
        children.Add(child);
    }

    internal void SetActiveSelfForCopy(bool value) => activeSelf = value;

    /// <summary>Puts a freshly copied tree into place and runs its creation calls.</summary>
    internal void PlaceCopy(SceneObject? parent)
    {
        Parent = parent;
        if (parent is null)
        {
            Scene = Runtime.Scenes.ActiveScene;
            Scene.AddRoot(this);
        }
        else
        {
            parent.children.Add(this);
        }
        SetSceneRecursive(parent?.Scene ?? Scene);
        UpdateHierarchyActivity(activeSelf && (parent?.ActiveInHierarchy ?? IsInLoadedScene));
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    /// <summary>Brings the cached hierarchy flag of this subtree up to date, running activation or deactivation calls.</summary>
    internal void UpdateHierarchyActivity(bool active)
    {
        if (ActiveInHierarchy == active || IsDestroyed)
        {
            return;
        }
        ActiveInHierarchy = active;
        var lifecycle = Runtime.Components;
        if (active)
        {
            // Copy: a creation call may add components.
            foreach (var component in components.ToArray())
            {
                lifecycle.Awake(component);
                if (component.Enabled && ActiveInHierarchy && !component.IsDestroyed)
                {
                    lifecycle.Enable(component);
                }
            }
        }
        else
        {
            foreach (var component in components.ToArray())
            {
                lifecycle.Disable(component);
                component.StopAllTasks();
            }
        }
        foreach (var child in children.ToArray())
        {
            child.UpdateHierarchyActivity(active && child.activeSelf);
        }
    }

    private void DeactivateForDestroy() => UpdateHierarchyActivity(false);

    private void DestroyTree()
    {
        foreach (var child in children.ToArray())
        {
            child.DestroyTree();
        }
        foreach (var component in components.ToArray())
        {
            Runtime.Components.Destroy(component);
        }
        IsDestroyed = true;
    }

    private bool IsSelfOrAncestorOf(SceneObject other)
    {
        for (var node = other; node is not null; node = node.Parent)
        {
            if (node == this)
            {
                return true;
            }
        }
        return false;
    }

    private void CollectComponents<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                result.Add(match);
            }
        }
        foreach (var child in children)
        {
            child.CollectComponents(result, includeInactive);
        }
    }
}
