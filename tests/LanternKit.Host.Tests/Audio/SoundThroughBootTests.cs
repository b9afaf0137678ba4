/*
 * Follows sound from bundles through the host's own start-up to the audio device. The first test
 * packs clips and Lua scripts into bundles, lets the boot start Lua, and checks that the music and
 * effect the scripts ask for are heard and later released. The second loads a mixer from a bundle
 * and checks which group a source is routed to. Bundles must be written before bed.Start.
 */
using System.Text;
using LanternKit.Tests.Support;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Host.Scripting;
using LanternKit.Host.Tests.Resources;
using LanternKit.Host.Audio;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Util;

namespace LanternKit.Host.Tests.Audio;

public sealed class SoundThroughBootTests : IDisposable
{
    private readonly ResourceTestBed bed = new();

    public void Dispose()
    {
        // The flag is process-wide, so it is put back here even when a test fails.
        AppConst.luaBundleMode = false;
        bed.Dispose();
    }

    [Fact]
    public void Scripts_started_by_the_boot_play_music_and_effects_from_a_bundle_and_their_clips_are_released()
    {
        // The music lasts 16000 / 8000 = 2 seconds and the click 1 second.
        bed.BundleOf("audio/sound.unity3d",
            ("bgm_home", AssetKinds.Audio, TestWave.Make(sampleRate: 8000, frames: 16000)),
            ("ui_click", AssetKinds.Audio, TestWave.Make(sampleRate: 8000, frames: 8000)));
        const string scripts = "lua/lua_logic.unity3d";
        bed.Declare(scripts, [], "Main%64", "Logic%Game%64", "Logic%SocketManager%64");
        var writer = ResourceTestBed.NewWriter(scripts);
        writer.AddText("Main%64", "function Main() end");
        writer.AddText("Logic%Game%64",
            "Game = {} function Game.Initialize() SoundManager.Instance:PlayMusic('bgm_home') SoundManager.Instance:PlayAudio('ui_click') end");
        writer.AddText("Logic%SocketManager%64", "SocketManager = {} function SocketManager.Start() end");
        ResourceTestBed.Write(scripts, writer);
        bed.Start();
        // Must be set before InitLuaMgr, so that Lua takes its scripts from the bundle written
        // above.
        AppConst.luaBundleMode = true;

        App.Instance.InitLuaMgr();
        var sound = SoundManager.Instance;
        bed.StepUntil(() => sound.audioSource.isPlaying && sound.audioSources.Any(c => c.isPlaying));
        // Asks the device itself, so a manager that merely believes it is playing would not pass.
        var playing = AudioSystem.Device.Voices.Where(v => v.IsPlaying).Select(v => v.Clip?.Name).ToList();
        Assert.Contains("bgm_home", playing);
        Assert.Contains("ui_click", playing);
        Assert.Equal((1, 1), (bed.Held("bgm_home"), bed.Held("ui_click")));

        sound.IsPlayAudio = false;
        Assert.Equal(0, bed.Held("ui_click"));
        // The same clip now plays as music: its effect count is already gone, so the 1 below comes
        // from this load, and "bgm_home" falls to 0 at the switch.
        sound.PlayMusic("ui_click");
        bed.StepUntil(() => sound.audioSource.clip?.name == "ui_click", maxFrames: 100);
        Assert.Equal((0, 1), (bed.Held("bgm_home"), bed.Held("ui_click")));
        App.LuaMgr.Close();
    }

    [Fact]
    public void A_source_is_routed_to_the_first_matching_group_of_the_game_mixer()
    {
        const string mixerJson = """{"groups": [{"name": "Music"}, {"name": "MusicDuck", "parent": "Music"}, {"name": "Voice"}]}""";
        bed.BundleOf("audio/mixer.unity3d", ("GameAudioMixer", AssetKinds.AudioMixer, Encoding.UTF8.GetBytes(mixerJson)));
        bed.Start();
        var source = new SceneObject("bgm").AddComponent<AudioSource>();

        LanternKit.Host.Scripting.ScriptUtil.SetAudioMixer("Music", source);
        Assert.Equal("Master/Music", source.OutputAudioMixerGroup?.Path);
        // Part of a name is enough: "Duck" finds MusicDuck. "Music" fits two groups and takes the
        // first, and "Drums" fits none and leaves the routing as it was.
        LanternKit.Host.Scripting.ScriptUtil.SetAudioMixer("Duck", source);
        Assert.Equal("Master/Music/MusicDuck", source.OutputAudioMixerGroup?.Path);
        LanternKit.Host.Scripting.ScriptUtil.SetAudioMixer("Drums", source);
        Assert.Equal("Master/Music/MusicDuck", source.OutputAudioMixerGroup?.Path);
    }
}
