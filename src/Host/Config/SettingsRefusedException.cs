namespace LanternKit.Host.Config;

/// <summary>A settings file or override that cannot be used; its message is the one line, with the fix, that stops the program.</summary>
public sealed class SettingsRefusedException(string message) : Exception(message);
