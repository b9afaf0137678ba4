using LanternKit.Engine.Core;

namespace LanternKit.Engine.Media.Audio;

/// <summary>Advances the audio device's voices by the unscaled frame time: sound runs in real time whatever the time scale.</summary>
internal sealed class AudioDeviceDriver : Component
{
    protected internal override void Update() => AudioSystem.Device.Update(EngineRuntime.Current.Time.UnscaledDeltaTime);
}
