using LanternKit.Engine.Core;

namespace LanternKit.Host.Boot;

/// <summary>Loads a scene in place of the current ones for the scripts, then calls them back.</summary>
public sealed class SceneController : Singleton<SceneController>
{
    /// <summary>Loads the named scene (at the end of this frame) and then calls <paramref name="func"/> once, when given.</summary>
    public void LoadScene(string name, Action? func) => EngineRuntime.Current.Scenes.LoadScene(name, func);
}
