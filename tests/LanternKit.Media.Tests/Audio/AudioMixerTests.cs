/*
 * Checks the tree of AudioMixer groups: how they are added and found, and how volume and mute pass
 * from parent to child.
 */
using LanternKit.Engine.Media.Audio;

namespace LanternKit.Media.Tests.Audio;

public sealed class AudioMixerTests
{
    [Fact]
    public void Groups_nest_under_the_master_and_are_found_by_path()
    {
        var mixer = new AudioMixer("GameAudioMixer");
        var music = mixer.AddGroup("Music");
        var effects = mixer.AddGroup("Effects");
        var ui = mixer.AddGroup("UI", effects);

        // Adding a name that exists returns the present group, not a second one.
        Assert.Same(music, mixer.AddGroup("Music"));
        Assert.Equal("Master/Effects/UI", ui.Path);
        // The match ignores case and looks at the path, so UI is found through its parent's name
        // in "Master/Effects/UI".
        Assert.Equal([effects, ui], mixer.FindMatchingGroups("effects"));
        Assert.Equal([mixer.Master, music, effects, ui], mixer.FindMatchingGroups(""));
        Assert.Same(ui, mixer.FindGroup("UI"));
        Assert.Null(mixer.FindGroup("Voice"));
    }

    [Fact]
    public void A_group_volume_is_scaled_by_its_parents_and_silenced_by_a_muted_parent()
    {
        var mixer = new AudioMixer();
        var effects = mixer.AddGroup("Effects");
        var ui = mixer.AddGroup("UI", effects);
        mixer.Master.Volume = 0.5f;
        effects.Volume = 0.5f;
        ui.Volume = 2;

        // The volume of 2 counts as 1, so the result is 1 × 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, ui.EffectiveVolume, 5);

        effects.Mute = true;
        Assert.Equal(0, ui.EffectiveVolume);
        // Mute works downwards only; the parent of the muted group keeps its volume.
        Assert.Equal(0.5f, mixer.Master.EffectiveVolume, 5);
    }

    [Fact]
    public void A_group_of_another_mixer_cannot_be_a_parent()
    {
        var first = new AudioMixer();
        var second = new AudioMixer();

        Assert.Throws<ArgumentException>(() => first.AddGroup("Music", second.Master));
    }
}
