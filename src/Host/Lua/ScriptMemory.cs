namespace LanternKit.Host.Lua;

/// <summary>Frees what the scripts no longer hold: the Lua garbage first, so the host objects it kept can go in the managed collection after it.</summary>
internal static class ScriptMemory
{
    public static void Collect()
    {
        LuaManager.Instance.LuaGC();
        GC.Collect();
    }
}
