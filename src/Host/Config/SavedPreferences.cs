using LanternKit.Engine.Core;

namespace LanternKit.Host.Config;

/// <summary>Integer preferences that are written to the preferences file at once, so a choice survives a crash.</summary>
internal static class SavedPreferences
{
    public static int GetInt(string key, int defaultValue) => EngineRuntime.Current.Preferences.GetInt(key, defaultValue);

    public static void SetInt(string key, int value)
    {
        var preferences = EngineRuntime.Current.Preferences;
        preferences.SetInt(key, value);
        preferences.Save();
    }
}
