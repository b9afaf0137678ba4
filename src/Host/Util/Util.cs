using LanternKit.Engine.Core;

namespace GameLogic;

/// <summary>Small services for the host and the scripts: paths, calls into Lua by module and name, and the current language.</summary>
public static partial class Util
{
    /// <summary>The current language index.</summary>
    public static int m_lan;

    /// <summary>The packaged data directory's platform folder, ending in "/".</summary>
    public static string AppContentPath => EngineRuntime.Current.Paths.PackagedDataPath + "/" + AppConst.PlatformPath + "/";

    /// <summary>Calls the Lua function module.func with the arguments; does nothing while the Lua state cannot run.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        LuaManager.Instance.CanUseLua() ? LuaManager.Instance.CallFunction(module + "." + func, args) : null;
}
