using LanternKit.Engine.Core;
using LanternKit.Host.Boot;

namespace LanternKit.App;

/// <summary>
/// Start-up work the game's first script does not need (the log console's canvas, warming the video library up,
/// parsing the content key), run in the first frame once the components made before it, the boot among them, have
/// started: the frame's drawing still sees it, and the boot does not wait for it or share the machine with it.
/// </summary>
internal sealed class AfterBoot : Component
{
    private readonly List<Action> work = [];

    public static void Run(params Action[] work) => new SceneObject(nameof(AfterBoot)).AddComponent<AfterBoot>().work.AddRange(work);

    protected override void Start()
    {
        foreach (var step in work)
        {
            step();
        }
        SceneObject.Destroy(SceneObject);
    }
}
