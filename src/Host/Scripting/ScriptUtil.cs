using LanternKit.Host.Lua;
using LanternKit.Host.Util;

namespace LanternKit.Host.Scripting;

/// <summary>
/// The script utility library: the names the scripts call for paths, files, versions, hashing, numbers, scene lookups,
/// UI binding, colours, transforms, tweens, media and services. Each is a one-line forward to the subsystem that owns
/// the work; the part files group the names by concern.
/// </summary>
public static partial class ScriptUtil
{
    public static string updateGameVersion = "";

    public static string netGameVersion = "";

    public static float gray_r = 0.5f;
    public static float gray_g = 0.5f;
    public static float gray_b = 0.5f;
    public static float gray_a = 1.0f;

    public static List<string> luaPaths = [];

    /// <summary>The current language index.</summary>
    public static int m_lan
    {
        get => MultiLanguageHelper.LanguageIndex;
        set => MultiLanguageHelper.LanguageIndex = value;
    }

    /// <summary>Calls the Lua function module.func with the arguments; does nothing while the Lua state cannot run.</summary>
    public static void CallMethod(string module, string func, params object?[] args) => ScriptCalls.CallMethod(module, func, args);
}
