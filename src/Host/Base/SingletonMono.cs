using LanternKit.Engine.Core;

namespace LanternKit.Host.Base;

/// <summary>
/// A component manager that registers itself when created: the first one becomes the instance and survives scene
/// loads; a later one destroys its own scene object. <see cref="instance"/> makes one on its own object when none exists.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    protected static T? _instance;

    protected bool _duplicateToDestroy;

    public static T instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
            {
                new SceneObject(typeof(T).Name).AddComponent<T>();
            }
            return _instance!;
        }
    }

    /// <summary>Called once on the instance when it registers.</summary>
    protected virtual void OnSingletonInit()
    {
    }

    protected override void Awake()
    {
        if (_instance is null || _instance.IsDestroyed)
        {
            _instance = (T)this;
        }
        else if (_instance != this)
        {
            _duplicateToDestroy = true;
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance.OnSingletonInit();
        _instance.SceneObject.MarkSurvivesSceneLoad();
    }

    protected override void OnDestroy()
    {
        if (!_duplicateToDestroy && _instance == this)
        {
            _instance = null;
        }
    }
}
