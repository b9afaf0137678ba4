using System.Globalization;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Lua;

/// <summary>Where the Lua state finds its scripts; read when the state is created. <see cref="luaDir"/> is set by --lua-dir.</summary>
public static class LuaConst
{
    public static string luaDir = EngineRuntime.IsRunning ? EngineRuntime.Current.Paths.AppDataPath + "/Lua" : "Lua";
    public static string osDir = "Android";
    public static string luaResDir = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/Lua", EngineRuntime.IsRunning ? EngineRuntime.Current.Paths.PersistentDataPath : "", osDir);
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger;
}
