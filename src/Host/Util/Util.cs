namespace GameLogic;

/// <summary>
/// Small services for the host and the scripts: paths, file checks, versions, hashing, numbers and time, scene
/// lookups, calls into Lua by module and name, and logging. Each concern lives in its own part file.
/// </summary>
public static partial class Util
{
    /// <summary>The game version read from the packaged version text.</summary>
    public static string packGameVersion = "";

    public static string updateGameVersion = "";

    public static string netGameVersion = "";

    public static float gray_r = 0.5f;
    public static float gray_g = 0.5f;
    public static float gray_b = 0.5f;
    public static float gray_a = 1.0f;

    public static List<string> luaPaths = [];

    /// <summary>The current language index.</summary>
    public static int m_lan;

    /// <summary>Calls the Lua function module.func with the arguments; does nothing while the Lua state cannot run.</summary>
    public static void CallMethod(string module, string func, params object?[] args) =>
        LuaManager.Instance.CallFunction(module + "." + func, args);
}
