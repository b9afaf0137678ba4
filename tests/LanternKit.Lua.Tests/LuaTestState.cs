namespace LanternKit.Lua.Tests;

/// <summary>A fresh state for one test, with the layer's log lines captured instead of printed.</summary>
/// <remarks>The fixture classes bind through their generated wrappers, as the host's classes do.</remarks>
public sealed class LuaTestState : IDisposable
{
    private readonly Action<string> info = LuaLog.Info;
    private readonly Action<string> warning = LuaLog.Warning;
    private readonly Action<string> error = LuaLog.Error;

    public LuaTestState() : this(default)
    {
    }

    /// <summary>A state held to <paramref name="limits"/>, its watchdog polled against <paramref name="watchdogClock"/>.</summary>
    public LuaTestState(LuaLimits limits, LanternKit.Engine.Core.IClock? watchdogClock = null)
    {
        LuaLog.Info = Infos.Add;
        LuaLog.Warning = Warnings.Add;
        LuaLog.Error = Errors.Add;
        Generated.LuaGeneratedBindings.AddAll();
        State = new LuaState(limits, watchdogClock);
    }

    public LuaState State { get; }
    public List<string> Infos { get; } = [];
    public List<string> Warnings { get; } = [];
    public List<string> Errors { get; } = [];

    /// <summary>Runs Lua text that must succeed and returns its first result.</summary>
    public T? Eval<T>(string chunk)
    {
        int before = Errors.Count;
        T? result = State.DoString<T>(chunk);
        Assert.True(Errors.Count == before, string.Join("\n", Errors.Skip(before)));
        return result;
    }

    public void Run(string chunk)
    {
        Assert.True(State.DoString(chunk), string.Join("\n", Errors));
    }

    public void Dispose()
    {
        State.Dispose();
        LuaLog.Info = info;
        LuaLog.Warning = warning;
        LuaLog.Error = error;
    }
}
