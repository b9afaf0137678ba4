using GameLogic;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Tests.Audio;

public sealed class AudioPlayHelperTests : IDisposable
{
    private readonly HostTestRuntime host = new();
    private readonly TestClips clips = new();

    public void Dispose()
    {
        clips.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Busy_sources_make_the_pool_grow_with_children_named_by_index()
    {
        var helper = new SceneObject("helper").AddComponent<AudioPlayHelper>();
        helper.GenAudioSources(2);
        var voice = clips.Clip("voice");
        helper.PlayAudio(voice, 0.5f);
        helper.PlayAudio(clips.Clip("wind"), 1f, new System.Numerics.Vector3(3, 0, 0));
        helper.PlayAudio(voice, 1f);

        Assert.Equal(["0", "1", "2"], helper.SceneObject.Children.Select(c => c.Name));
        Assert.Equal(3f, helper.sourceList[1].Transform.Position.X);
        Assert.Equal(0.5f, helper.sourceList[0].Volume);

        helper.UnloadSound(voice);
        Assert.Null(helper.sourceList[0].Clip);
        Assert.Null(helper.sourceList[2].Clip);
        Assert.True(helper.sourceList[1].IsPlaying);
        helper.PlayAudio(null, 1f);
        Assert.Equal(3, helper.sourceList.Count);

        helper.Reset();
        Assert.All(helper.sourceList, s => Assert.False(s.IsPlaying));
    }
}
