using LanternKit.Engine.Core;

namespace LanternKit.Engine.Media.Audio;

/// <summary>The running engine's audio device (kept in <see cref="EngineState.Audio"/>) and the per-frame tick that advances its voices on the engine's unscaled clock.</summary>
public static class AudioSystem
{
    /// <summary>The device that audio sources play on; with no engine running, a fresh silent one (clips still decode).</summary>
    public static AudioDevice Device => EngineRuntime.IsRunning ? EngineRuntime.Current.State.Audio : new SilentAudioDevice();

    /// <summary>Makes sure the running engine advances the device once per frame (a driver on a scene object that survives scene loads).</summary>
    internal static void EnsureTicking() => EngineRuntime.Current.State.Driver<AudioDeviceDriver>("AudioSystem");
}
