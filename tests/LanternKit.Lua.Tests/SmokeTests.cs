/*
 * Runs the shortest path through the Lua host: evaluate an expression, then register a C# type and
 * create it by short name and by full name.
 */
namespace LanternKit.Lua.Tests;

public class SmokeTests
{
    public class Counter
    {
        public int Value;
        public int Add(int n) => Value += n;
    }

    [Fact]
    public void Runs()
    {
        using var t = new LuaTestState();
        Assert.Equal(3, t.Eval<int>("return 1 + 2"));
        t.State.Types.Register<Counter>();
        Assert.Equal(5, t.Eval<int>("local c = Counter.New() c:Add(2) c:Add(3) return c.Value"));
        Assert.Equal(5, t.Eval<int>("local c = LanternKit.Lua.Tests.Counter() c.Value = 5 return c.Value"));
    }
}
