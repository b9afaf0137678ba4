/*
 * Checks the pool of audio sources that AudioPlayHelper keeps as children of its scene object, and
 * who owns the clips it plays. Clips handed over as objects stay the caller's, while clips played
 * by name are loaded by the helper and must be given back. TestClips supplies the real loader, and
 * its Held counts show whether each load was released.
 */
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Host.Audio;

namespace LanternKit.Host.Tests.Audio;

public sealed class AudioPlayHelperTests : IDisposable
{
    private readonly TestClips clips = new();

    public void Dispose() => clips.Dispose();

    [Fact]
    public void Busy_sources_make_the_pool_grow_with_children_named_by_index()
    {
        var helper = new SceneObject("helper").AddComponent<AudioPlayHelper>();
        helper.GenAudioSources(2);
        var voice = clips.Clip("voice");
        helper.PlayAudio(voice, 0.5f);
        helper.PlayAudio(clips.Clip("wind"), 1f, new System.Numerics.Vector3(3, 0, 0));
        // Sources 0 and 1 are still playing, so this third play has to add child "2".
        helper.PlayAudio(voice, 1f);

        Assert.Equal(["0", "1", "2"], helper.SceneObject.Children.Select(c => c.Name));
        Assert.Equal(3f, helper.sourceList[1].Transform.Position.X);
        Assert.Equal(0.5f, helper.sourceList[0].Volume);

        helper.UnloadSound(voice);
        Assert.Null(helper.sourceList[0].Clip);
        Assert.Null(helper.sourceList[2].Clip);
        Assert.True(helper.sourceList[1].IsPlaying);
        // A clip the caller loaded stays the caller's to release.
        Assert.Equal(1, clips.Held("voice"));
        // The cast selects the clip overload over the one taking a name. A null clip must not grow
        // the pool.
        helper.PlayAudio((AudioClip?)null, 1f);
        Assert.Equal(3, helper.sourceList.Count);

        helper.Reset();
        Assert.All(helper.sourceList, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void Clips_played_by_name_load_through_the_resources_manager_and_are_released_by_unload_and_reset()
    {
        var helper = new SceneObject("helper").AddComponent<AudioPlayHelper>();
        helper.PlayAudio("voice", 1f);
        helper.PlayAudio("voice", 1f);
        helper.PlayAudio("wind", 1f, new System.Numerics.Vector3(0, 2, 0));
        helper.PlayAudio("not-a-clip", 1f);
        clips.StepUntil(() => helper.sourceList.Count == 3);
        Assert.All(helper.sourceList, s => Assert.True(s.IsPlaying));
        // Each play by name holds a count of its own, so two plays of "voice" make 2; the unknown
        // name adds no source.
        Assert.Equal((2, 1), (clips.Held("voice"), clips.Held("wind")));

        helper.UnloadSound(helper.sourceList[0].Clip);
        Assert.Equal((0, 1), (clips.Held("voice"), clips.Held("wind")));
        helper.Reset();
        Assert.Equal(0, clips.Held("wind"));
        // A second Reset must not release the same clip again.
        helper.Reset();
        Assert.Equal(0, clips.Held("wind"));
    }
}
