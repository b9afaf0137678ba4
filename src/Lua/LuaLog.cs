using LanternKit.Engine.Core;

namespace LanternKit.Lua;

/// <summary>Where the binding layer writes its log lines: the engine log, unless a test points it elsewhere.</summary>
internal static class LuaLog
{
    public static Action<string> Info = EngineLog.Info;
    public static Action<string> Warning = EngineLog.Warning;
    // Lua errors come with their Lua traceback: one line and that traceback, no .NET stack.
    public static Action<string> Error = EngineLog.ScriptError;
}
