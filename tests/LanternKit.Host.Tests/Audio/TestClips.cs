using LanternKit.Tests.Support;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Host.Tests.Resources;
using LanternKit.Host.Boot;

namespace LanternKit.Host.Tests.Audio;

/// <summary>
/// A host runtime whose resources manager runs in bundle mode over one bundle of one-second WAV clips, so the audio
/// classes load and release clips through the real loader; names outside <see cref="Names"/> are unknown to it.
/// </summary>
internal sealed class TestClips : IDisposable
{
    public static readonly string[] Names =
        ["theme", "battle", "first", "second", "fx0", "fx1", "fx2", "fx3", "fx4", "fx5", "click", "pop", "voice", "wind"];

    public TestClips(string? folder = null)
    {
        Bed = new ResourceTestBed(folder);
        Bed.BundleOf("audio/clips.unity3d", [.. Names.Select(n => (n, AssetKinds.Audio, TestWave.Make(sampleRate: 8000, frames: 8000)))]);
        Bed.Start();
    }

    public ResourceTestBed Bed { get; }

    public HostTestRuntime Host => Bed.Host;

    /// <summary>The count the resources manager holds for the clip's name (0 once every load was released).</summary>
    public int Held(string name) => Bed.Held(name);

    /// <summary>Loads a clip synchronously through the resources manager (one count of its name).</summary>
    public LanternKit.Engine.Media.Audio.AudioClip Clip(string name) =>
        App.ResMgr.LoadAsset<LanternKit.Engine.Media.Audio.AudioClip>(name) ?? throw new InvalidOperationException(name + " did not load");

    /// <summary>Steps frames until the condition holds; fails after a bound.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 200) => Bed.StepUntil(condition, maxFrames);

    public void Dispose() => Bed.Dispose();
}
