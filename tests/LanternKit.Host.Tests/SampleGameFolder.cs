namespace LanternKit.Host.Tests;

/// <summary>The repository's sample game folder ("game/"), for tests of its scripts and data.</summary>
internal static class SampleGameFolder
{
    /// <summary>The "game" folder above the test's output folder.</summary>
    public static string Root { get; } = Find();

    /// <summary>The text of a game script, by its path below "game/lua" ("Logic/SocketManager.lua").</summary>
    public static string Script(string path) => File.ReadAllText(Path.Combine(Root, "lua", path));

    private static string Find()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var game = Path.Combine(folder.FullName, "game");
            if (File.Exists(Path.Combine(game, "lua", "Main.lua")))
                return game;
        }
        throw new DirectoryNotFoundException("no game/lua/Main.lua above " + AppContext.BaseDirectory);
    }
}
