extern alias lanternkit;
using System.Numerics;
using lanternkit::LanternKit.App.Story;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Host.Boot;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

/// <summary>
/// The game's story panel template on a headless engine with a manual clock: steps wait for the video decoder so
/// that clips prepare within the frame they would in real time, and the finish callback is counted.
/// </summary>
internal sealed class PanelHarness : IDisposable
{
    public const double Frame = 1.0 / 30;
    private static readonly TimeSpan DecoderTimeout = TimeSpan.FromSeconds(20);

    /// <param name="folder">The folder of an earlier harness that kept it, to start again on its data (a restart).</param>
    public PanelHarness(int width = 540, int height = 960, string? folder = null)
    {
        Host = new HostTestRuntime(width: width, height: height, folder: folder);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var template = PanelTemplate.Load(PanelTemplate.DefaultContentFolder, Path.Combine(Host.Folder, "panel"), out var error);
        if (template is null)
        {
            var log = string.Join("\n", Host.Messages);
            Dispose();
            Assert.Fail(error + "\n" + log);
        }
        Root = SceneObject.Instantiate(template);
        Panel = Root.GetComponent<StoryVideoPanel>()!;
        Host.Step(0);
    }

    public HostTestRuntime Host { get; }

    public SceneObject Root { get; }

    public StoryVideoPanel Panel { get; }

    public int Finishes { get; private set; }

    public string Shown => Panel.dialogueText!.Content;

    public void Play(params StoryBoard[] boards) => Play(new StoryConfig { storyBoards = [.. boards] });

    public void Play(StoryConfig config)
    {
        Panel.OnDialogueFinished = () => Finishes++;
        Panel.StartStory(config, "test", "Code");
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(double seconds = Frame, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.True(Panel.videoPlayer!.WaitForDecoder(DecoderTimeout), "the decode worker did not catch up");
            Host.Runtime.Step(seconds);
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds) => Step(Frame, (int)Math.Ceiling(seconds / Frame - 1e-9));

    /// <summary>A key press as the window reports it, in the next frame.</summary>
    public void Press(Key key)
    {
        var backend = (LanternKit.Engine.Backends.Headless.HeadlessBackend)Host.Runtime.Backend;
        backend.QueueKey(key, true);
        Step();
        backend.QueueKey(key, false);
        Step(0);
    }

    private LanternKit.Engine.Backends.Headless.HeadlessBackend Backend => (LanternKit.Engine.Backends.Headless.HeadlessBackend)Host.Runtime.Backend;

    /// <summary>A key held down (or let go) from the next frame on, as the window reports it.</summary>
    public void Hold(Key key, bool down)
    {
        Backend.QueueKey(key, down);
        Step();
    }

    /// <summary>A click of the pointer at a window point (pixels, from the top left): down in one frame, up in the next.</summary>
    public void Click(Vector2 windowPoint)
    {
        Backend.QueuePointer(windowPoint, true);
        Step();
        Backend.QueuePointer(windowPoint, false);
        Step();
    }

    /// <summary>The middle of an object's rectangle as a window point.</summary>
    public Vector2 WindowPoint(SceneObject item)
    {
        var center = item.GetComponent<RectTransform>()!.WorldBounds.Center;
        return new Vector2(center.X, Host.Runtime.Screen.Height - center.Y);
    }

    /// <summary>The mouse wheel turned by <paramref name="notches"/> (positive: up) with the pointer at a window point.</summary>
    public void Wheel(Vector2 windowPoint, float notches)
    {
        Backend.QueueFrame((input, _) =>
        {
            input.SetPointer(windowPoint, false);
            input.AddScroll(notches);
        });
        Step();
    }

    public SceneObject Find(string path) => Root.Find(path) ?? throw new InvalidOperationException("no " + path + " in the template");

    public static StoryBoard Board(string line, string speaker = "", bool interactive = false) =>
        new() { dialogue = line, characterName = speaker, isInteractiveClip = interactive, videoSize = new Vector2(1080, 1656) };

    public void Dispose()
    {
        Host.Dispose();
    }
}
