namespace LanternKit.Lua;

/// <summary>Where the binding layer writes its log lines; the engine log until the host points it elsewhere.</summary>
internal static class LuaLog
{
    public static Action<string> Info = message => Console.Out.WriteLine(message);
    public static Action<string> Warning = message => Console.Error.WriteLine(message);
    public static Action<string> Error = message => Console.Error.WriteLine(message);
}
