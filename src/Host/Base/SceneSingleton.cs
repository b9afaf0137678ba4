using LanternKit.Engine.Core;

namespace LanternKit.Host.Base;

/// <summary>
/// A component manager found in the loaded scenes or made on its own scene object (named after the type's script name, as scripts and messages find it)
/// on first access; it survives scene loads, and a destroyed one is replaced on the next access. Main thread only.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : Component, new()
{
    protected static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
            {
                _instance = EngineRuntime.Current.Scenes.FindComponent<T>();
                if (_instance is null)
                {
                    _instance = new SceneObject(EngineRuntime.Current.State.Readers.Components.StoredNameOf(typeof(T))).AddComponent<T>();
                }
                _instance.SceneObject.MarkSurvivesSceneLoad();
            }
            return _instance;
        }
    }

}
