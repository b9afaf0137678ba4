using LanternKit.Engine.Media.Audio;
using LanternKit.Lua.Binding;

namespace LanternKit.Host.Audio;

/// <summary>The sound manager, its clip and source wrappers and the voice-chat shell, for the Lua export list.</summary>
public static class AudioLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        // Engine values scripts hold and pass back.
        // The host's audio.
        .. LuaExport.In("LanternKit.Engine.Media.Audio", typeof(AudioClip), typeof(AudioSource), typeof(AudioMixer), typeof(AudioMixerGroup)),
        .. LuaExport.In("GameLogic", typeof(SoundManager), typeof(ExtAudioClip), typeof(ExtAudioSource), typeof(AudioPlayHelper), typeof(SpeakManager)),
    ];
}
