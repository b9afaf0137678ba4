using GameCore;

namespace GameLogic;

/// <summary>
/// Owns the game's Lua state: creates it, runs the start scripts and calls Lua functions by name.
/// This build has no Lua runtime yet, so starting it fails with a clear reason and every call into Lua does nothing.
/// </summary>
public sealed class LuaManager : SceneSingleton<LuaManager>
{
    private const string NotAvailable = "the Lua runtime is not part of this build yet";

    /// <summary>True once the state runs and scripts may be called.</summary>
    public bool CanUseLua() => false;

    public void InitLua() => throw new NotSupportedException(NotAvailable);

    public void InitStart() => throw new NotSupportedException(NotAvailable);

    public void DoFile(string fileName) => throw new NotSupportedException(NotAvailable);

    /// <summary>Calls a Lua function by its dotted name; null while Lua cannot run.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args) => null;

    /// <summary>A full garbage collection of the state, when it runs.</summary>
    public void LuaGC()
    {
    }

    /// <summary>Tears the state down; there is none to tear down without a Lua runtime.</summary>
    public void Close()
    {
    }

    public void Reset() => Close();
}
