using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using NLua;

namespace LanternKit.Bench.NLua;

/// <summary>A host class of the shape the call benchmarks use: one int in, one int out.</summary>
public sealed class Adder
{
    public int Total;
    public int AddOne(int value) => value + 1;
}

/// <summary>The Lua -> host calls of LanternKit's call benchmarks made through NLua (Lua 5.4), per call from a Lua loop of <see cref="Calls"/> calls.</summary>
[MemoryDiagnoser]
public unsafe class NLuaCallBenchmarks
{
    private const int Calls = 1000;
    private global::NLua.Lua lua = null!;
    private LuaFunction emptyLoop = null!, rawLoop = null!, methodLoop = null!, registeredLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        lua = new global::NLua.Lua();
        var adder = new Adder();
        lua["adder"] = adder;
        lua.RegisterFunction("addOne", adder, typeof(Adder).GetMethod(nameof(Adder.AddOne)));
        // The raw C API path of the same interpreter: a C function pointer straight to managed code.
        Lua54.lua_pushcclosure(lua.State.Handle, (nint)(delegate* unmanaged[Cdecl]<nint, int>)&RawAddOne, 0);
        Lua54.lua_setglobal(lua.State.Handle, "rawAddOne");
        emptyLoop = Loop("local x = i");
        rawLoop = Loop("local x = rawAddOne(i)");
        methodLoop = Loop("local x = a:AddOne(i)");
        registeredLoop = Loop("local x = addOne(i)");
    }

    private LuaFunction Loop(string body) =>
        (LuaFunction)lua.DoString($"return function() local a = adder for i = 1, {Calls} do {body} end end")[0];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAddOne(nint L)
    {
        Lua54.lua_pushinteger(L, Lua54.lua_tointegerx(L, 1, null) + 1);
        return 1;
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua: Lua loop step alone")]
    public void EmptyLoop() => emptyLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true, Description = "NLua: Lua -> raw C API callback (int -> int)")]
    public void RawCallback() => rawLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua: Lua -> instance method a:AddOne(i)")]
    public void InstanceMethod() => methodLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "NLua: Lua -> RegisterFunction(adder.AddOne)")]
    public void RegisteredMethod() => registeredLoop.Call();
}
