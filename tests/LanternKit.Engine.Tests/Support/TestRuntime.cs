using LanternKit.Engine.Core;
using LanternKit.Tests.Support;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace LanternKit.Engine.Tests;

/// <summary>The engine tests' headless runtime on a manual clock in its own temp folder.</summary>
internal sealed class TestRuntime() : HeadlessTestRuntime("lanternkit-engine-");

/// <summary>A component that writes each life-cycle call it receives into a shared journal.</summary>
internal class Recorder : Component
{
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "";

    protected internal override void Awake() => Journal.Add(Tag + "awake");

    protected internal override void OnEnable() => Journal.Add(Tag + "enable");

    protected internal override void Start() => Journal.Add(Tag + "start");

    protected internal override void FixedUpdate() => Journal.Add(Tag + "fixed");

    protected internal override void Update() => Journal.Add(Tag + "update");

    protected internal override void LateUpdate() => Journal.Add(Tag + "late");

    protected internal override void OnDisable() => Journal.Add(Tag + "disable");

    protected internal override void OnDestroy() => Journal.Add(Tag + "destroy");

    protected internal override void OnApplicationQuit() => Journal.Add(Tag + "quit");
}

/// <summary>A component that only runs frame tasks.</summary>
internal sealed class TaskHost : Component
{
}
