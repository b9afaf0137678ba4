using LanternKit.Engine.Core;

namespace LanternKit.Host.Reporting;

/// <summary>Hears the app's quit, focus and low-memory notices for the remote log reporter and keeps the session file current, and runs its per-frame tick.</summary>
internal sealed class SendLogToServerListener : Component
{
    public SendLogToServer? Reporter { get; set; }

    protected override void Awake() => SceneObject.MarkSurvivesSceneLoad();

    protected override void Update()
    {
        if (Reporter is { tickAdded: true } reporter)
        {
            reporter.Tick();
        }
    }

    protected override void OnApplicationQuit() => Reporter?.MarkQuit();

    protected override void OnApplicationFocus(bool focused) => Reporter?.SetPaused(!focused);

    protected override void OnLowMemory() => Reporter?.OnLowMemory();

    protected override void OnDestroy() => Reporter?.StopListening();
}
