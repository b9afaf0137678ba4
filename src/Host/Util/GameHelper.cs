namespace LanternKit.Host.Util;

/// <summary>
/// Search-path hooks the scripts call when they enter or leave a sub-game. Every game's scripts share one search path
/// in this host, so there is nothing to add or remove.
/// </summary>
public static class GameHelper
{
    public static void AddGameLuaSearchPath(string game)
    {
    }

    public static void RemoveGameLuaSearchPath(string game)
    {
    }
}
