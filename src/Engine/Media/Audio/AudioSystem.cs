using LanternKit.Engine.Core;

namespace LanternKit.Engine.Media.Audio;

/// <summary>The process's audio device and the per-frame tick that advances its voices on the engine's unscaled clock.</summary>
public static class AudioSystem
{
    private static AudioDevice device = new SilentAudioDevice();
    private static AudioDeviceDriver? driver;

    /// <summary>The device that audio sources play on; silent until <see cref="Use"/> gives another.</summary>
    public static AudioDevice Device => device;

    /// <summary>Makes <paramref name="replacement"/> the device for sources created from now on, and closes the previous one.</summary>
    public static void Use(AudioDevice replacement)
    {
        ArgumentNullException.ThrowIfNull(replacement);
        if (ReferenceEquals(device, replacement))
            return;
        var previous = device;
        device = replacement;
        previous.Dispose();
    }

    /// <summary>Makes sure the running engine advances the device once per frame (a driver on a scene object that survives scene loads).</summary>
    internal static void EnsureTicking()
    {
        if (driver is { IsDestroyed: false })
            return;
        var host = new SceneObject("AudioSystem");
        host.MarkSurvivesSceneLoad();
        driver = host.AddComponent<AudioDeviceDriver>();
    }
}
