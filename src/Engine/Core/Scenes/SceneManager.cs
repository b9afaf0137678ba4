namespace LanternKit.Engine.Core;

/// <summary>
/// The loaded scenes and the survivors' scene; loads a defined scene in place of the loaded ones at the end of the frame,
/// and searches the loaded scenes for components.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> definitions = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private readonly List<(string Name, Action? Loaded)> pendingLoads = [];

    internal SceneManager()
    {
        ActiveScene = new Scene("Main");
        loaded.Add(ActiveScene);
        SurvivorScene = new Scene("Survivors");
    }

    /// <summary>The scene new scene objects are made in.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The loaded scenes, not counting the survivors' scene.</summary>
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene SurvivorScene { get; }

    /// <summary>Makes a scene loadable by name; <paramref name="populate"/> builds its objects when it loads.</summary>
    public void Define(string name, Action<Scene> populate) => definitions[name] = populate;

    public bool IsDefined(string name) => definitions.ContainsKey(name);

    /// <summary>Replaces the loaded scenes with the named one at the end of this frame, then calls <paramref name="loadedCallback"/>.</summary>
    public void LoadScene(string name, Action? loadedCallback = null) => pendingLoads.Add((name, loadedCallback));

    /// <summary>The first component of a type in the survivors' scene or a loaded scene.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in AllRoots())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var root in AllRoots())
        {
            result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        }
        return result;
    }

    /// <summary>Every root object of the survivors' scene and the loaded scenes, survivors first.</summary>
    internal List<SceneObject> AllRoots()
    {
        var roots = new List<SceneObject>(SurvivorScene.Roots);
        foreach (var scene in loaded)
        {
            roots.AddRange(scene.Roots);
        }
        return roots;
    }

    internal void MoveToSurvivors(SceneObject root)
    {
        if (root.Scene == SurvivorScene || root.IsDestroyed)
        {
            return;
        }
        root.Scene.RemoveRoot(root);
        SurvivorScene.AddRoot(root);
        root.SetSceneRecursive(SurvivorScene);
    }

    internal void RunPendingLoads()
    {
        // Loads queued by a loaded callback wait for the next frame.
        var loads = pendingLoads.ToArray();
        pendingLoads.Clear();
        foreach (var (name, loadedCallback) in loads)
        {
            if (!definitions.TryGetValue(name, out var populate))
            {
                EngineLog.Error($"Scene \"{name}\" cannot be loaded: no scene of that name is defined.");
                continue;
            }
            Replace(name, populate);
            if (loadedCallback is null)
            {
                continue;
            }
            try
            {
                loadedCallback();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    /// <summary>Destroys the objects of the loaded scenes, then those of the survivors' scene (the managers) last.</summary>
    internal void DestroyAll()
    {
        var scenes = loaded.Append(SurvivorScene).ToArray();
        for (var pass = 0; pass < 4 && scenes.Any(s => s.Roots.Count > 0); pass++)
        {
            foreach (var scene in scenes)
            {
                DestroyRoots(scene);
            }
        }
    }

    private void Replace(string name, Action<Scene> populate)
    {
        foreach (var scene in loaded)
        {
            DestroyRoots(scene);
            scene.IsLoaded = false;
        }
        loaded.Clear();
        ActiveScene = new Scene(name);
        loaded.Add(ActiveScene);
        try
        {
            populate(ActiveScene);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private static void DestroyRoots(Scene scene)
    {
        // Destruction calls may make new objects (a manager reached for the last time): repeat until empty, with a bound.
        for (var pass = 0; pass < 8 && scene.Roots.Count > 0; pass++)
        {
            foreach (var root in scene.Roots.ToArray())
            {
                SceneObject.DestroyImmediate(root);
            }
        }
    }
}
