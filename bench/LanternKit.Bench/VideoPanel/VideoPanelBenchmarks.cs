using BenchmarkDotNet.Attributes;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Core;
using LanternKit.Host.Story;

namespace LanternKit.Bench.VideoPanel;

/// <summary>
/// The story panel's own main-thread work on the headless backend, without video (the boards give only a video
/// size): a whole frame with the panel hidden (the baseline), a frame while the player taps an interactive board whose
/// line types (typewriter, meter, drain, fill and speed, text mesh), and a board change (sounds stopped, layout, animator, font
/// fitting, background, typewriter start).
/// </summary>
[MemoryDiagnoser]
public class VideoPanelBenchmarks
{
    private string folder = "";
    private EngineRuntime runtime = null!;
    private PanelScene scene = null!;
    private StoryConfig story = null!;

    private void Open()
    {
        folder = Directory.CreateTempSubdirectory("lanternkit-panel-bench-").FullName;
        var paths = EnginePaths.Resolve(Path.Combine(folder, "data"), Path.Combine(folder, "packaged"), folder);
        runtime = new EngineRuntime(new EngineOptions { Paths = paths }, new HeadlessBackend(), new ManualClock());
        scene = new PanelScene(runtime, folder);
        story = PanelScene.TenBoards();
        runtime.Step(0);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        scene.Dispose();
        runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [GlobalSetup(Targets = [nameof(FrameWithoutStory)])]
    public void HiddenPanel() => Open();

    /// <summary>A frame of the same runtime with the panel hidden: what the engine costs without the panel's work.</summary>
    [Benchmark(Baseline = true)]
    public void FrameWithoutStory() => runtime.Step(1.0 / 30);

    [GlobalSetup(Targets = [nameof(FrameTappingOnAnInteractiveBoard)])]
    public void StartOnInteractiveBoard()
    {
        Open();
        var panel = scene.Panel;
        panel.typewriterInterval = 0.001f;
        panel.nodeClickBlockDuration = 0;
        panel.valueAdd = 0.001f;
        panel.SetInteractAutoMode(false, savePrefs: false);
        var line = string.Concat(Enumerable.Repeat("灯笼在风里摇晃，河水慢慢涨起来。", 12));
        panel.StartStory(new StoryConfig { storyBoards = [new StoryBoard { dialogue = line, isInteractiveClip = true, videoSize = new(1080, 1656) }, new StoryBoard()] },
            "bench", "Code");
    }

    /// <summary>
    /// A frame of a player tapping an interactive board while its line types, one unit a frame: the tap fills the
    /// meter (display and speed), the drain task runs, the text grows. A finished line starts again (one board change
    /// in about 190 frames).
    /// </summary>
    [Benchmark]
    public void FrameTappingOnAnInteractiveBoard()
    {
        var panel = scene.Panel;
        if (!panel.IsTyping)
            panel.StartDialogue();
        panel.NextStoryDialogue();
        runtime.Step(1.0 / 30);
    }

    [GlobalSetup(Targets = [nameof(BoardChange)])]
    public void StartStory()
    {
        Open();
        scene.Panel.StartStory(story, "bench", "Code");
    }

    /// <summary>One board becoming current (the tap that moves on), from the first board to the last and round again.</summary>
    [Benchmark]
    public void BoardChange()
    {
        var panel = scene.Panel;
        if (panel.currentDialogueIndex + 1 >= story.storyBoards.Count)
            panel.StartDialogue();
        else
            panel.SkipStoryDialogue();
    }
}
