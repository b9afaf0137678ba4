using LanternKit.Engine.Media.Audio;

namespace GameLogic;

/// <summary>
/// The asset calls of the audio classes: load a clip by asset name (answered through a callback), unload an asset by
/// name, load a mixer. The resources manager does not load assets yet, so by default clips load as null and unloading
/// does nothing; the boot code (or a test) sets these to the real loaders.
/// </summary>
public static class AudioAssets
{
    /// <summary>Loads the audio clip named by the first argument and calls back with (name, clip or null), possibly later.</summary>
    public static Action<string, Action<string, AudioClip?>> LoadAudioClip { get; set; } = static (name, done) => done(name, null);

    /// <summary>Releases one use of the asset of that name.</summary>
    public static Action<string> UnloadAsset { get; set; } = static _ => { };

    /// <summary>Loads a mixer asset by name; null when there is none.</summary>
    public static Func<string, AudioMixer?> LoadAudioMixer { get; set; } = static _ => null;
}
