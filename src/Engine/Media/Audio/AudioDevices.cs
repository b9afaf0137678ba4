namespace LanternKit.Engine.Media.Audio;

/// <summary>Chooses the audio device a run uses: the sound card when asked for and present, else the silent device.</summary>
public static class AudioDevices
{
    /// <summary>Opens raylib's output when <paramref name="useSoundCard"/> is set and it starts; otherwise a silent device, with the reason in <paramref name="fallbackReason"/>.</summary>
    public static AudioDevice Open(bool useSoundCard, out string? fallbackReason)
    {
        if (!useSoundCard)
        {
            fallbackReason = "sound output is off for this run";
            return new SilentAudioDevice();
        }
        if (RaylibAudioDevice.TryOpen(out var device, out string error))
        {
            fallbackReason = null;
            return device!;
        }
        fallbackReason = error;
        return new SilentAudioDevice();
    }
}
