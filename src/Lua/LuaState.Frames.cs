/*
 * Connects the host's frame loop and routines to Lua functions held as registry references. Start
 * calls BindFrameEvents, which resolves the frame functions through CoreFunctionRef; until then
 * their references are 0 and the Raise methods do nothing. Each Raise method pushes its arguments
 * between BeginCall and EndCall, which runs the function and restores the stack.
 */
using LanternKit.Engine.Core;
using LanternKit.Lua.Frames;
using LanternKit.Lua.Native;
using static LanternKit.Lua.Native.LuaApi;

namespace LanternKit.Lua;

public sealed partial class LuaState
{
    private int updateRef, lateUpdateRef, fixedUpdateRef;
    private LuaRoutineRunner? routines;

    /// <summary>Defines the scripts' Routine module, whose waits run as frame tasks of <paramref name="runner"/>.</summary>
    public void RegisterRoutines(Component runner)
    {
        if (routines != null) throw new InvalidOperationException("routines are already registered");
        nint L = CurrentThread;
        int top = lua_gettop(L);
        routines = new LuaRoutineRunner(this, runner);
        lua_createtable(L, 0, 2);
        PushCallback(L, routines.Start, "Routine.Start");
        LuaApi.SetField(L, -2, "start");
        PushCallback(L, routines.Stop, "Routine.Stop");
        LuaApi.SetField(L, -2, "stop");
        RunEmbedded(L, "Routines.lua", 2, 0);
        lua_settop(L, top);
        // Must follow the run above: an earlier lookup could make CoreFunctionRef run Routines.lua
        // with the core table alone, without start and stop.
        routines.StepRef = CoreFunctionRef("steproutine", "Routines.lua");
    }

    /// <summary>Raises FrameEvents.Update with the scaled and unscaled frame times.</summary>
    public void RaiseUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (updateRef == 0 || !BeginCall(updateRef, out int top)) return;
        // EndCall counts arguments by stack height: from top 0, the handler and function fill
        // slots 1 and 2 and these numbers 3 and 4, so 4 - 0 - 2 gives two.
        lua_pushnumber(CurrentThread, deltaTime);
        lua_pushnumber(CurrentThread, unscaledDeltaTime);
        EndCall(top, 0);
    }

    public void RaiseLateUpdate()
    {
        if (lateUpdateRef == 0 || !BeginCall(lateUpdateRef, out int top)) return;
        EndCall(top, 0);
    }

    public void RaiseFixedUpdate(float fixedDeltaTime)
    {
        if (fixedUpdateRef == 0 || !BeginCall(fixedUpdateRef, out int top)) return;
        lua_pushnumber(CurrentThread, fixedDeltaTime);
        EndCall(top, 0);
    }

    private void BindFrameEvents()
    {
        updateRef = CoreFunctionRef("update", "Frames.lua");
        lateUpdateRef = CoreFunctionRef("lateupdate", "Frames.lua");
        fixedUpdateRef = CoreFunctionRef("fixedupdate", "Frames.lua");
    }

    /// <summary>A reference to a function of the core table, running the script that defines it first when needed.</summary>
    private int CoreFunctionRef(string name, string definedBy)
    {
        nint L = CurrentThread;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, coreRef);
        GetField(L, -1, name);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            // Restored before the script runs, so that an exception from RunEmbedded leaves the
            // stack as it was on entry.
            lua_settop(L, top);
            RunEmbedded(L, definedBy, 1, 0);
            lua_rawgeti(L, LUA_REGISTRYINDEX, coreRef);
            GetField(L, -1, name);
        }
        // luaL_ref pops the function; lua_settop then drops the core table beneath it.
        int reference = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return reference;
    }
}
