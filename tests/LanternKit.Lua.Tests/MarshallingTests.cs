/*
 * Checks how values convert between C# and Lua in both directions, and what a script sees when a
 * call can't be converted. WithProbe builds a fresh state, registers the fixture types and defines
 * the Lua function `same`. The theories paste their inline Lua text into a chunk, run it through
 * Eval and check the result. Eval also fails the test if an error line was logged meanwhile, so
 * chunks that expect a failure catch it with pcall and return the message.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Lua.Tests.Fixtures;

namespace LanternKit.Lua.Tests;

public class MarshallingTests
{
    /// <summary>
    /// The caller owns the returned state and must dispose it, which also puts back the static
    /// LuaLog handlers that its constructor replaced.
    /// </summary>
    private static LuaTestState WithProbe()
    {
        var t = new LuaTestState();
        t.State.Types.Register(typeof(Probe), typeof(Mood), typeof(Animal));
        // Lua compares tables by identity, so `same` walks their contents. The first loop checks
        // each key of a against b, and the second finds keys that only b has: with a = { 3, 1 }
        // and b = { 3, 1, 2 } the first loop passes and the second returns false at key 3.
        t.Run("""
            function same(a, b)
                -- A table given for a host list comes back as the live list made from it.
                if type(a) == "userdata" and type(b) == "table" and a.ToTable then a = a:ToTable() end
                if type(a) ~= type(b) then return false end
                if type(a) ~= "table" then return a == b end
                for k, v in pairs(a) do if not same(v, b[k]) then return false end end
                for k, v in pairs(b) do if a[k] == nil then return false end end
                return true
            end
            """);
        return t;
    }

    /// <summary>
    /// The values are picked to show a loss: 2^40 + 1 does not fit in 32 bits, and the byte string
    /// holds a zero and bytes that are not valid UTF-8. 0.1 goes only through double, as a float
    /// would round it differently and break the equality; 1.5 is exact in both.
    /// </summary>
    [Theory]
    [InlineData("EchoInt", "-42")]
    [InlineData("EchoLong", "2^40 + 1")]
    [InlineData("EchoFloat", "1.5")]
    [InlineData("EchoDouble", "0.1")]
    [InlineData("EchoBool", "false")]
    [InlineData("EchoString", "'héllo 世界'")]
    [InlineData("EchoString", "nil")]
    [InlineData("EchoBytes", "'\\0\\255\\128abc'")]
    [InlineData("EchoVector2", "Vector2(1.5, -2)")]
    [InlineData("EchoVector3", "Vector3(1, 2, 3)")]
    [InlineData("EchoColor", "Color(0.5, 0.25, 1, 0)")]
    [InlineData("EchoInts", "{ 3, 1, 2 }")]
    [InlineData("EchoList", "{ 'a', 'b' }")]
    [InlineData("EchoMood", "Mood.Angry")]
    [InlineData("EchoObject", "'text'")]
    [InlineData("EchoObject", "12.5")]
    [InlineData("EchoObject", "Vector3(4, 5, 6)")]
    [InlineData("EchoNullable", "nil")]
    [InlineData("EchoNullable", "5")]
    public void Values_round_trip_from_Lua_through_the_host(string echo, string lua)
    {
        using var t = WithProbe();
        // For EchoInt and -42 the chunk reads `local v = -42 return same(Probe.EchoInt(v), v)`, so
        // the echo is compared with the very value that was sent.
        Assert.True(t.Eval<bool>($"local v = {lua} return same(Probe.{echo}(v), v)"), $"{echo}({lua})");
    }

    [Fact]
    public void Values_round_trip_from_the_host_through_Lua()
    {
        // Using locals are disposed in reverse order, so the function handle declared next is
        // released while its state is still alive.
        using var t = WithProbe();
        using LuaFunction identity = t.Eval<LuaFunction>("return function(v) return v end")!;
        // 0xFF never occurs in UTF-8, 0x00 would end a C string, and 0xC3 opens a two-byte
        // sequence that is never completed. The array comes back intact only if it is passed by
        // length and not decoded as text.
        byte[] notUtf8 = [0xFF, 0x00, 0xC3];
        Assert.Equal(notUtf8, identity.Invoke<byte[], byte[]>(notUtf8));
        // 2^50 needs more than 32 bits but stays below 2^53, so it is exact even if carried as a
        // double.
        Assert.Equal(1L << 50, identity.Invoke<long, long>(1L << 50));
        Assert.Equal("世界", identity.Invoke<string, string>("世界"));
        Assert.Equal(new Vector2(1, 2), identity.Invoke<Vector2, Vector2>(new Vector2(1, 2)));
        Assert.Equal(new Color(0.5f, 0, 1), identity.Invoke<Color, Color>(new Color(0.5f, 0, 1)));
        Assert.Equal([1, 2, 3], identity.Invoke<int[], int[]>([1, 2, 3])!);
        Assert.Equal(Mood.Happy, identity.Invoke<Mood, Mood>(Mood.Happy));
        Assert.Null(identity.Invoke<string?, string>(null));
        // Enums reach Lua as plain numbers and host objects as userdata.
        Assert.Equal(3, identity.Invoke<Mood, int>(Mood.Happy));
        var animal = new Animal("Rex");
        // Same compares references, so an equal copy of the animal would not pass.
        Assert.Same(animal, identity.Invoke<Animal, Animal>(animal));
    }

    [Fact]
    public void Wrong_argument_types_are_Lua_errors_naming_the_function()
    {
        using var t = WithProbe();
        // pcall returns false and the message; the chunk drops the flag and returns the message
        // alone.
        string? message = t.Eval<string>("local ok, err = pcall(Probe.EchoInt, 'x') return err");
        Assert.Contains("Probe.EchoInt: bad argument #1 (number expected, got string)", message);
        Assert.Contains("stack traceback:", message);
    }

    // Number and boolean members of generated classes run in their native entry; what that path does not take (a
    // numeric string, nil, a missing argument, a wrong self, a throwing method) goes to the wrapper, which must answer
    // exactly as before: converted, or the same error.
    [Theory]
    [InlineData("return Probe.EchoInt('12')", "12")]
    [InlineData("return Probe.EchoDouble('0')", "0")]
    [InlineData("return Probe.EchoInt(0)", "0")]
    [InlineData("return Probe.EchoLong(-2^40)", "-1099511627776")]
    [InlineData("return Probe.EchoFloat(' 2.5 ')", "2.5")]
    [InlineData("return Probe.EchoDouble(-1.5)", "-1.5")]
    [InlineData("return Probe.EchoDouble(1/0)", "inf")]
    [InlineData("local x = Probe.EchoDouble(0/0) return x ~= x", "true")]
    [InlineData("return Probe.EchoInt('0x10')", "16")]
    [InlineData("local ok, e = pcall(Probe.EchoInt, true) return e", "Probe.EchoInt: bad argument #1 (number expected, got boolean)")]
    [InlineData("return Probe.EchoBool(nil)", "false")]
    [InlineData("return Probe.EchoBool(0)", "true")]
    [InlineData("local ok, e = pcall(Probe.EchoInt, nil) return e", "Probe.EchoInt: bad argument #1 (number expected, got nil)")]
    [InlineData("local ok, e = pcall(Probe.EchoDouble) return e", "Probe.EchoDouble: bad argument #1 (number expected, got no value)")]
    [InlineData("local ok, e = pcall(Probe.EchoInt, {}) return e", "Probe.EchoInt: bad argument #1 (number expected, got table)")]
    [InlineData("local a = Animal() local ok, e = pcall(a.Feed, 5, 1) return e", "Animal.Feed: bad self (Animal expected, got number; call methods with ':')")]
    [InlineData("local a = Animal() local ok, e = pcall(a.Feed, Probe, 1) return e", "Animal.Feed: bad self (Animal expected, got table; call methods with ':')")]
    [InlineData("local a = Animal() local ok, e = pcall(a.Feed, a, 'x') return e", "Animal.Feed: bad argument #2 (number expected, got string)")]
    [InlineData("local a = Animal() local ok, e = pcall(a.Fail, a) return e", "Animal.Fail: InvalidOperationException: boom")]
    [InlineData("local a = Animal() a.Age = 7 a.Age = a.Age + 1 return a.Age", "8")]
    [InlineData("local a = Animal() a.Age = '5' return a.Age", "5")]
    [InlineData("local a = Animal() local ok, e = pcall(function() a.Age = {} end) return e", "Animal.Age: bad argument #2 (number expected, got table)")]
    [InlineData("return Animal.Legs + Animal().Id", "11")]
    [InlineData("local fed = 0 local a = Animal() a:add_Fed(function(n) fed = fed + n end) a:Feed('3') a:Feed(4) return fed", "7")]
    public void Generated_number_members_convert_and_fail_as_their_wrappers_do(string lua, string expected)
    {
        using var t = WithProbe();
        // Wrapping the text in `run` lets a case hold several statements and its own return, and
        // tostring brings numbers, booleans and messages to one type. The check is Contains
        // because an error message goes on after the expected part, for example with its
        // traceback.
        Assert.Contains(expected, t.Eval<string>($"local function run() {lua} end return tostring(run())"));
    }
}
