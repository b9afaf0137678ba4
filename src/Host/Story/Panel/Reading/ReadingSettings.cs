using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

/// <summary>The player's reading settings in the preferences store: text speed, auto-read and its pause.</summary>
public static class ReadingSettings
{
    /// <summary>Text speed level, 0 (slow) to <see cref="InstantTextSpeed"/>; absent means <see cref="DefaultTextSpeed"/>.</summary>
    public const string TextSpeedKey = "VideoPanel_TextSpeed";

    /// <summary>1 when auto-read is on.</summary>
    public const string AutoReadKey = "VideoPanel_AutoRead";

    /// <summary>Seconds auto-read waits after a short line; longer lines wait longer.</summary>
    public const string AutoReadPauseKey = "VideoPanel_AutoReadPause";

    public const int DefaultTextSpeed = 1;
    public const int InstantTextSpeed = 4;
    public const float DefaultAutoReadPause = 1f;

    /// <summary>Characters of a line that add one more <see cref="AutoReadPause"/> to the wait.</summary>
    public const int CharactersPerPause = 25;

    // Multiples of the template's typewriter interval: slow, normal (the interval itself), fast, faster, instant.
    private static readonly float[] IntervalFactors = [2f, 1f, 0.5f, 0.2f, 0f];

    private static PreferencesStore Preferences => EngineRuntime.Current.Preferences;

    public static int TextSpeed
    {
        get => Math.Clamp(Preferences.GetInt(TextSpeedKey, DefaultTextSpeed), 0, InstantTextSpeed);
        set => Save(() => Preferences.SetInt(TextSpeedKey, Math.Clamp(value, 0, InstantTextSpeed)));
    }

    public static bool AutoRead
    {
        get => Preferences.GetInt(AutoReadKey, 0) == 1;
        set => Save(() => Preferences.SetInt(AutoReadKey, value ? 1 : 0));
    }

    public static float AutoReadPause
    {
        get => Preferences.GetFloat(AutoReadPauseKey, DefaultAutoReadPause) is var pause && pause >= 0 && float.IsFinite(pause) ? pause : DefaultAutoReadPause;
        set => Save(() => Preferences.SetFloat(AutoReadPauseKey, float.IsFinite(value) ? Math.Max(0, value) : DefaultAutoReadPause));
    }

    /// <summary>The time between two typed characters at the chosen speed; 0 shows a line at once.</summary>
    public static float TypewriterInterval(float templateInterval) => templateInterval * IntervalFactors[TextSpeed];

    /// <summary>How long auto-read waits after a line of <paramref name="length"/> characters.</summary>
    public static float AutoReadWait(int length) => AutoReadPause * (1f + (float)length / CharactersPerPause);

    private static void Save(Action set)
    {
        set();
        Preferences.Save();
    }
}
