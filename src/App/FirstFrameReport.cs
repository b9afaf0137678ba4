using System.Collections;
using System.Diagnostics;
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;

namespace LanternKit.App;

/// <summary>
/// Logs, once, how long after the process started its first frame was drawn ("First frame drawn N ms after the
/// process started"), the figure bench/first-frame reads.
/// </summary>
internal sealed class FirstFrameReport : Component
{
    public static void Begin() => new SceneObject(nameof(FirstFrameReport)).AddComponent<FirstFrameReport>();

    protected override void Start()
    {
        StartTask(ReportAfterDrawing());
    }

    private IEnumerator ReportAfterDrawing()
    {
        yield return Wait.EndOfFrame;
        using var process = Process.GetCurrentProcess();
        var elapsed = DateTime.Now - process.StartTime;
        EngineLog.Info($"First frame drawn {elapsed.TotalMilliseconds:F0} ms after the process started");
        SceneObject.Destroy(SceneObject);
    }
}
