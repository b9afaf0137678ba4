using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using LanternKit.Lua;
using LanternKit.Lua.Binding;
using LanternKit.Bench.Generated;
using LanternKit.Lua.Native;

namespace LanternKit.Bench.Lua;

/// <summary>A host class of the shape the call benchmarks use: one int in, one int out; its wrappers are generated at build time.</summary>
public sealed class Adder
{
    [LuaExportList]
    public static readonly Type[] Exported = [typeof(Adder)];

    public int AddOne(int value) => value + 1;
    public static int AddOneStatic(int value) => value + 1;
}

/// <summary>The same method on a class left out of every export list, so its wrapper is compiled at run time.</summary>
public sealed class RuntimeAdder
{
    public int AddOne(int value) => value + 1;
}

/// <summary>Calls between LuaJIT and the host: per call, from a Lua loop of <see cref="Calls"/> calls (the empty loop is its own row).</summary>
[MemoryDiagnoser]
public unsafe class LuaCallBenchmarks
{
    /// <summary>Calls per run of each loop.</summary>
    public const int CallsPerLoop = 1000;
    private const int Calls = CallsPerLoop;
    private LuaState state = null!;
    private LuaFunction emptyLoop = null!, rawLoop = null!, rawMethodLoop = null!, staticLoop = null!, methodLoop = null!, runtimeMethodLoop = null!,
        twoArgs = null!;

    /// <summary>The state with the game's default limits: a call time limit, which turns LuaJIT's compiler off so that
    /// every row runs in the interpreter, and a memory limit.</summary>
    [Params(false, true)]
    public bool WithCallLimit { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        LuaGeneratedBindings.AddAll();
        state = WithCallLimit ? new LuaState(new LanternKit.Host.Config.HostRunSettings().LuaLimits(debuggerAttached: false)) : new LuaState();
        state.Types.Register(typeof(Adder), typeof(RuntimeAdder));
        // The raw C API path: a C function pointer straight to managed code, no trampoline or dispatch.
        LuaApi.lua_pushcclosure(state.MainThread, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&RawAddOne, 0);
        LuaApi.SetField(state.MainThread, LuaApi.LUA_GLOBALSINDEX, "rawAddOne");
        // The same callback as a method of a userdata whose metatable's __index is a plain table: what a hand-written
        // binding pays to find a method, before any check of its self.
        LuaApi.lua_pushcclosure(state.MainThread, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&RawAddOneMethod, 0);
        LuaApi.SetField(state.MainThread, LuaApi.LUA_GLOBALSINDEX, "rawAddOne2");
        state.DoString("rawObject = newproxy(true) getmetatable(rawObject).__index = { AddOne = rawAddOne2 }");
        state.SetGlobal("adder", new Adder());
        state.SetGlobal("runtimeAdder", new RuntimeAdder());
        state.DoString("Game = { Initialize = function() end }");
        emptyLoop = Loop("local x = i");
        rawLoop = Loop("local x = rawAddOne(i)");
        rawMethodLoop = Loop("local x = a:AddOne(i)", self: "rawObject");
        staticLoop = Loop("local x = Adder.AddOneStatic(i)");
        methodLoop = Loop("local x = a:AddOne(i)");
        runtimeMethodLoop = Loop("local x = a:AddOne(i)", self: "runtimeAdder");
        twoArgs = state.DoString<LuaFunction>("return function(a, b) return a end")!;
    }

    private LuaFunction Loop(string body, string self = "adder") =>
        state.DoString<LuaFunction>($"return function() local a = {self} for i = 1, {Calls} do {body} end end")!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAddOne(nint L)
    {
        LuaApi.lua_pushinteger(L, LuaApi.lua_tointeger(L, 1) + 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAddOneMethod(nint L)
    {
        LuaApi.lua_pushinteger(L, LuaApi.lua_tointeger(L, 2) + 1);
        return 1;
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua loop step alone")]
    public void EmptyLoop() => emptyLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true, Description = "Lua -> raw C API callback (int -> int)")]
    public void RawCallback() => rawLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> raw C API callback as a:AddOne(i), __index a table")]
    public void RawMethodCallback() => rawMethodLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> host static method (int -> int)")]
    public void StaticMethod() => staticLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> host instance method a:AddOne(i)")]
    public void InstanceMethod() => methodLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "Lua -> host instance method, wrapper compiled at run time")]
    public void RuntimeInstanceMethod() => runtimeMethodLoop.Call();

    [Benchmark(Description = "Host -> LuaFunction.Call(int, int)")]
    public bool HostCallsLuaTwoArgs() => twoArgs.Call(1, 2);

    [Benchmark(Description = "Host -> CallFunction(\"Game.Initialize\")")]
    public bool HostCallsByName() => state.CallFunction("Game.Initialize");

    [Benchmark(Description = "Host -> GetFunction(\"Game.Initialize\") + Call + Dispose")]
    public bool HostCallsDottedFunction()
    {
        using LuaFunction? function = state.GetFunction("Game.Initialize");
        return function!.Call();
    }
}
