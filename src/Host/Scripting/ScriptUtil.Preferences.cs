using LanternKit.Host.Config;

namespace LanternKit.Host.Scripting;

public static partial class ScriptUtil
{
    /// <summary>An integer preference (the settings screens keep their choices here), or <paramref name="defaultValue"/>.</summary>
    public static int GetPreferenceInt(string key, int defaultValue) => SavedPreferences.GetInt(key, defaultValue);

    /// <summary>Stores an integer preference and writes the preferences file, so the choice survives a crash.</summary>
    public static void SetPreferenceInt(string key, int value) => SavedPreferences.SetInt(key, value);
}
