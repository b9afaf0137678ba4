using BenchmarkDotNet.Attributes;
using LanternKit.Lua;

namespace LanternKit.Bench.Lua;

/// <summary>What the game state's limits cost: the watchdog's marks around each call from the host, and the JIT
/// compiler being off (compiled loops cannot be interrupted) for Lua code and for Lua → host calls.</summary>
[MemoryDiagnoser]
public class LuaLimitBenchmarks
{
    private const int Steps = 1000;
    private LuaState state = null!;
    private LuaFunction twoArgs = null!, arithmetic = null!, methodLoop = null!;

    /// <summary>Off: a plain state with the JIT compiler. On: the game's limits (10 s, 1 GiB), interpreter only.</summary>
    [Params(false, true)]
    public bool Limits { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        state = Limits ? new LuaState(new LuaLimits(CallSeconds: 10, MemoryBytes: 1L << 30)) : new LuaState();
        state.Types.Register<Adder>();
        state.SetGlobal("adder", new Adder());
        twoArgs = state.DoString<LuaFunction>("return function(a, b) return a end")!;
        arithmetic = state.DoString<LuaFunction>($"return function() local s = 0 for i = 1, {Steps} do s = s + i * 3 % 7 end return s end")!;
        methodLoop = state.DoString<LuaFunction>($"return function() local a = adder for i = 1, {Steps} do local x = a:AddOne(i) end end")!;
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [Benchmark(Description = "Host -> LuaFunction.Call(1, 2)")]
    public bool CallFromHost() => twoArgs.Call(1, 2);

    [Benchmark(OperationsPerInvoke = Steps, Description = "Lua arithmetic loop step")]
    public bool ArithmeticStep() => arithmetic.Call();

    [Benchmark(OperationsPerInvoke = Steps, Description = "Lua -> host instance method a:AddOne(i)")]
    public bool MethodCall() => methodLoop.Call();
}
