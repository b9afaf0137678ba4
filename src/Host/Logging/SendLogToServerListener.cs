using LanternKit.Engine.Core;

namespace LanternKit.Host.Logging;

/// <summary>Hears the app's quit, focus and low-memory notices for the remote log reporter and keeps the session file current.</summary>
internal sealed class SendLogToServerListener : Component
{
    public SendLogToServer? Reporter { get; set; }

    protected override void Awake() => SceneObject.MarkSurvivesSceneLoad();

    protected override void OnApplicationQuit() => Reporter?.MarkQuit();

    protected override void OnApplicationFocus(bool focused) => Reporter?.SetPaused(!focused);

    protected override void OnLowMemory() => Reporter?.OnLowMemory();

    protected override void OnDestroy() => Reporter?.StopListening();
}
