extern alias lanternkit;
using System.Numerics;
using lanternkit::LanternKit.App.Story;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Video;
using LanternKit.Engine.UI;
using LanternKit.Host.Boot;
using LanternKit.Host.Story;

namespace LanternKit.Bench.VideoPanel;

/// <summary>The game's story panel template on a runtime of the caller's choosing, and stories of ten boards for it.</summary>
internal sealed class PanelScene : IDisposable
{
    public PanelScene(EngineRuntime runtime, string folder)
    {
        Runtime = runtime;
        // The panel template places host and engine components by type name: the host registers them, as its boot does.
        LanternKit.Host.Boot.HostComponents.Register(runtime);
        var template = PanelTemplate.Load(PanelTemplate.DefaultContentFolder, Path.Combine(folder, "panel"), out var error)
            ?? throw new InvalidOperationException(error);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Panel = SceneObject.Instantiate(template).GetComponent<StoryVideoPanel>()!;
    }

    public EngineRuntime Runtime { get; }

    public StoryVideoPanel Panel { get; }

    /// <summary>Ten boards of a line each, every third one interactive; with <paramref name="clips"/>, board i plays clip i modulo their count.</summary>
    public static StoryConfig TenBoards(IReadOnlyList<VideoClip>? clips = null)
    {
        var config = new StoryConfig();
        for (int i = 0; i < 10; i++)
        {
            config.storyBoards.Add(new StoryBoard
            {
                characterName = i % 2 == 0 ? "林" : "",
                dialogue = $"第{i + 1}句：灯笼在风里摇晃，河水慢慢涨起来，我们得在天亮以前走到城门。",
                videoClip = clips is { Count: > 0 } ? clips[i % clips.Count] : null,
                videoSize = new Vector2(1080, 1656),
                videoPos = new Vector2(0, i % 3 == 0 ? 0 : -40),
                isInteractiveClip = i % 3 == 2,
            });
        }
        return config;
    }

    public void Dispose() => AssetBundle.UnloadAllAssetBundles(true);
}
