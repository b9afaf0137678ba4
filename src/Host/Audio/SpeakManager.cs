
namespace LanternKit.Host.Audio;

/// <summary>The voice-chat values the scripts read; the host has no voice-chat behaviour beyond them.</summary>
public sealed class SpeakManager : SceneSingleton<SpeakManager>
{
    public const string Speaker_OnSelfSpeakVolume = "Speaker_OnSelfSpeakVolume";
    public const string Speaker_OnPlayerStartSpeak = "Speaker_OnPlayerStartSpeak";
    public const string Speaker_OnPlayerEndSpeak = "Speaker_OnPlayerEndSpeak";

    /// <summary>The voice-chat service's application id: a deployment setting, empty unless configured.</summary>
    public static string appId = Environment.GetEnvironmentVariable("LANTERNKIT_VOICE_APP_ID") ?? "";

    public static uint selfID;
}
