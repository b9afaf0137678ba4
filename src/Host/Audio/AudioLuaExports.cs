using LanternKit.Engine.Media.Audio;
using LanternKit.Lua.Binding;

namespace GameLogic;

/// <summary>The sound manager, its clip and source wrappers and the voice-chat shell, for the Lua export list.</summary>
public static class AudioLuaExports
{
    [LuaExportList]
    public static readonly Type[] Types =
    [
        // Engine values scripts hold and pass back.
        typeof(AudioClip), typeof(AudioSource), typeof(AudioMixer), typeof(AudioMixerGroup),
        // The host's audio.
        typeof(SoundManager), typeof(ExtAudioClip), typeof(ExtAudioSource), typeof(AudioPlayHelper), typeof(SpeakManager),
    ];
}
