/*
 * Carries the parsed command line as a record whose properties are set at construction or through
 * a with copy. CommandLine.TryParse starts from the defaults here and replaces the record option
 * by option, and Help is the text that describes those options to the user. A new option needs a
 * property here, a case in that parser and a line in Help.
 */
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;

namespace LanternKit.App;

/// <summary>The command-line options of lanternkit.</summary>
internal sealed record AppOptions
{
    public bool Headless { get; init; }
    public bool Mute { get; init; }
    /// <summary>
    /// 0 means that no frame count was given, since the parser refuses 0 as a value.
    /// </summary>
    public int Frames { get; init; }
    /// <summary>
    /// Null in this and the other text options means not given; the parser refuses blank paths.
    /// </summary>
    public string? DataDir { get; init; }
    public string? PackagedDir { get; init; }
    public string? AppDataDir { get; init; }
    public string? SettingsFile { get; init; }
    public string? LuaDir { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>
    /// Width and Height are set together by --size, each from 64 to 16384. Help repeats both
    /// defaults as text, so change them together.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public InternetReachability? Network { get; init; }
    public bool DevelopmentHost { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>
    /// Kept in command-line order, repeated names included. A with copy shares this same list
    /// instead of cloning it.
    /// </summary>
    public List<KeyValuePair<string, string>> SettingOverrides { get; init; } = [];

    public const string Help = """
        lanternkit: runs a Lua-scripted story game in a window.

        Usage: lanternkit [options]
               lanternkit story SOURCE TAG [options]   play one story in the story panel (lanternkit story --help)

          --headless           run without a window (chosen anyway when there is no display)
          --mute               play no sound (the silent audio device keeps the game's timing)
          --frames N           run N frames, then quit through the normal quit path
          --size WxH           window size in pixels (default 540x960)
          --data-dir DIR       persistent data directory (default $XDG_DATA_HOME/lanternkit; env LANTERNKIT_DATA_DIR)
          --packaged-dir DIR   packaged data directory with the built-in resources (default: "packaged" beside the program;
                               env LANTERNKIT_PACKAGED_DIR)
          --app-data-dir DIR   app data path (default: the program's folder; env LANTERNKIT_APP_DATA_DIR)
          --settings FILE      settings record and deployment settings as JSON (default: settings.json beside the program)
          --set NAME=VALUE     override one field of the settings record or one host setting, e.g. --set bundleMode=true
                               or --set ConsoleShownAtStart=true; a name or value that does not fit stops the program
          --lua-dir DIR        a folder of Lua scripts searched before the game's own (folder mode)
          --network KIND       simulated internet reachability: none, carrier or lan (default lan; env LANTERNKIT_NETWORK)
          --development        run as the studio's development host: the log console shows at start and raylib's
                               INFO lines are printed
          --screenshot FILE    save the last frame as a PNG file (needs a window)
          --help               show this text
        """;
}
