using LanternKit.Engine.Core;

namespace LanternKit.Engine.Media.Audio;

/// <summary>The ear of the scene; its static volume is the device's master volume.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume of everything heard, 0 to 1.</summary>
    public static float Volume
    {
        get => AudioSystem.Device.MasterVolume;
        set => AudioSystem.Device.MasterVolume = value;
    }

    protected internal override void Awake() => AudioSystem.EnsureTicking();
}
