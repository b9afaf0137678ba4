/*
 * Checks how registered host classes look and behave from Lua: class tables, overload choice,
 * properties, events, the self of a method call and raw callbacks. Each test opens its own state
 * through WithAnimals, runs a chunk, and compares what comes back as a string or what changed on
 * the host objects. Expected failures are caught with pcall inside the chunk, so the error text
 * returns as an ordinary result. The static fields of Animal are shared by all states, so a test
 * that counts on one must set it first.
 */
using LanternKit.Lua.Tests.Fixtures;

namespace LanternKit.Lua.Tests;

public class BindingTests
{
    /// <summary>
    /// The caller owns the state and must dispose it. Registering only makes the four names known;
    /// a test may rely on no class having its members yet.
    /// </summary>
    private static LuaTestState WithAnimals()
    {
        var t = new LuaTestState();
        t.State.Types.Register(typeof(Animal), typeof(Dog), typeof(Mood), typeof(Bag));
        return t;
    }

    /// <summary>
    /// Lua has one number type, so the value decides: 3 is integral and takes the int overload, 2.5
    /// the double one. A Dog fits both the Animal and the Dog overload, and the closer type must
    /// win. Greet() fills in its defaults, "hello" once, and Sum() gets an empty params array,
    /// hence 0.
    /// </summary>
    [Theory]
    [InlineData("a:Describe()", "animal Rex")]
    [InlineData("a:Describe(3)", "int 3")]
    [InlineData("a:Describe(2.5)", "double 2.5")]
    [InlineData("a:Describe('x')", "string x")]
    [InlineData("a:Describe(Animal('Tom'))", "animal Tom")]
    [InlineData("a:Describe(Dog('Fido'))", "dog Fido")]
    [InlineData("a:Greet()", "hello")]
    [InlineData("a:Greet('hi', 3)", "hihihi")]
    [InlineData("tostring(a:Sum(1, 2, 3))", "6")]
    [InlineData("tostring(a:Sum())", "0")]
    [InlineData("Dog('d'):Speak()", "woof")]
    public void Overloads_resolve_by_count_and_Lua_types(string call, string expected)
    {
        using var t = WithAnimals();
        Assert.Equal(expected, t.Eval<string>($"local a = Animal.New('Rex') return {call}"));
    }

    [Fact]
    public void A_class_gets_its_members_when_first_touched_by_a_script_or_by_one_of_its_objects()
    {
        using var t = WithAnimals();
        Assert.True(t.State.Types.IsRegistered(typeof(Animal)));
        Assert.False(t.State.Types.IsDefined(typeof(Animal)));

        // A table kept before the first use is the class itself, not a copy.
        t.Run("KeptAnimal = Animal");
        // Copying the class table into another global reads no member, so it does not count as a
        // touch. Reading New on the next line does.
        Assert.False(t.State.Types.IsDefined(typeof(Animal)));
        Assert.Equal("Rex", t.Eval<string>("return KeptAnimal.New('Rex').Name"));
        Assert.True(t.State.Types.IsDefined(typeof(Animal)));

        // Defining Animal leaves its subclass alone. Dog is defined only when an instance is
        // handed to Lua, before any script has read a member of it.
        Assert.False(t.State.Types.IsDefined(typeof(Dog)));
        t.State.SetGlobal("fido", new Dog("Fido"));
        Assert.True(t.State.Types.IsDefined(typeof(Dog)));
        Assert.Equal("woof", t.Eval<string>("return fido:Speak()"));
        Assert.True(t.Eval<bool>("return Dog.New('x'):Speak() == 'woof' and tostring(Dog) ~= nil"));
    }

    [Fact]
    public void No_matching_overload_is_a_Lua_error_listing_the_argument_types()
    {
        using var t = WithAnimals();
        // A boolean converts to neither a number, a string nor an Animal here, so no candidate
        // remains. The message names the Lua types passed, which is what the script author can
        // see.
        string? error = t.Eval<string>("local ok, err = pcall(function() return Animal():Describe(true) end) return err");
        Assert.Contains("no overload of Animal.Describe takes (boolean)", error);
    }

    [Fact]
    public void Members_are_reached_as_the_conventions_say()
    {
        using var t = WithAnimals();
        // Created is static and counts instances made by other tests too, so it restarts here. The
        // constructor with a name chains to the parameterless one, so each object counts once: Rex
        // and Tom make 2.
        Animal.Created = 0;
        // The short and the full name must give the same table, not two equal ones. Enum values
        // arrive as plain numbers, so a.Mood reads 7 after Mood.Angry is stored. A generic method
        // and a [LuaHide] method read as nil, while writing the readonly Id raises an error. An
        // empty bag slot reads as nil because the indexer answers null.
        t.Run("""
            local a = Animal.New("Rex")
            local b = LanternKit.Lua.Tests.Fixtures.Animal("Tom")
            assert(Animal == LanternKit.Lua.Tests.Fixtures.Animal)
            assert(a.Name == "Rex" and b.Name == "Tom")
            a.Name = "Max"; a.Age = 3
            assert(a.Name == "Max" and a.Age == 3 and a.Id == 7)
            assert(Animal.Legs == 4 and Animal.Kingdom == "Animalia")
            Animal.Motto = "meow"
            assert(Mood.Happy == 3 and LanternKit.Lua.Tests.Fixtures.Mood.Angry == 7)
            a.Mood = Mood.Angry
            assert(a.Mood == 7)
            assert(a.Generic == nil and a.Hidden == nil)
            local ok, err = pcall(function() a.Id = 1 end)
            assert(not ok and err:find("cannot set member 'Id'"))
            local bag = Bag()
            bag[2] = "two"
            assert(bag[2] == "two" and bag[3] == nil)
            """);
        Assert.Equal(2, Animal.Created);
        Assert.Equal("meow", Animal.Motto);
    }

    [Fact]
    public void Lua_functions_become_callback_fields_and_event_handlers()
    {
        using var t = WithAnimals();
        // Removal works only if the same Lua function converts to an equal delegate each time.
        // With two adds, Feed(2) calls the handler twice and fed becomes 4; after two removes,
        // Feed(5) reaches nobody and fed stays 4.
        t.Run("""
            heard, fed = {}, 0
            a = Animal("Rex")
            a.OnSpeak = function(text) heard[#heard + 1] = text end
            a:Say("hi")
            handler = function(n) fed = fed + n end
            a:add_Fed(handler)
            a:add_Fed(handler)
            a:Feed(2)
            a:remove_Fed(handler)
            a:remove_Fed(handler)
            a:Feed(5)
            """);
        Assert.Equal("hi", t.Eval<string>("return heard[1]"));
        Assert.Equal(4, t.Eval<int>("return fed"));
    }

    /// <summary>
    /// Each row puts something other than an Animal where self belongs: nothing, a number, a table,
    /// an object of another class, a userdata the binding did not make, or a string. The __index
    /// row skips the method and hands a Bag straight to the property lookup.
    /// </summary>
    [Theory]
    [InlineData("a.Speak()")]
    [InlineData("a.Speak(3)")]
    [InlineData("a.Speak({})")]
    [InlineData("a.Speak(Bag())")]
    [InlineData("a.Speak(io.stdout)")]
    [InlineData("a.Speak(newproxy())")] // a userdata too small to hold a host object's handle
    [InlineData("a.Speak('Animal')")]
    [InlineData("debug.getmetatable(a).__index(Bag(), 'Name')")]
    [InlineData("coroutine.wrap(function() return a.Speak() end)()")] // a coroutine's own stack, slot 1 empty
    [InlineData("coroutine.wrap(function() return a.Speak(Bag()) end)()")]
    public void A_method_or_property_without_a_proper_self_is_a_clear_error(string call)
    {
        using var t = WithAnimals();
        string? error = t.Eval<string>($"local a = Animal() local ok, err = pcall(function() return {call} end) return err");
        Assert.Contains("call methods with ':'", error);
    }

    [Fact]
    public void Methods_find_their_self_read_from_the_stack_in_a_coroutine_and_after_a_collection()
    {
        // The native side reads slot 1 straight from LuaJIT's stack once a state's check agrees with lua_touserdata; on
        // this build it must agree, or every method call would quietly pay the slower read.
        using var t = WithAnimals();
        Assert.Equal(1, Native.LuaTrampoline.lk_direct_self());
        // The coroutine is suspended with x on its own stack while two full collections run. The
        // second Speak must still find the same object, and the new Animal made afterwards must
        // not be confused with an earlier one.
        Assert.Equal("woof,woof,Rex,Tom", t.Eval<string>("""
            local d, a = Dog('d'), Animal('Rex')
            local inside = coroutine.wrap(function(x) coroutine.yield(x:Speak()) return x:Speak() end)
            local first = inside(d)
            collectgarbage() collectgarbage()
            local second = inside()
            return table.concat({ first, second, a.Name, Animal('Tom').Name }, ',')
            """));
    }

    [Fact]
    public void Functions_and_methods_reach_their_own_callbacks_past_the_native_entry_table()
    {
        // The first 8192 callback ids have native entry points of their own; later ones carry their id as an upvalue.
        // Both kinds of callback cross that line here, whatever ids other states hold.
        using var t = WithAnimals();
        nint L = t.State.MainThread;
        // Must stay above 8192: even if this state's ids began at 0, the last 808 callbacks would
        // lie past the native entry points.
        const int count = 9000;
        for (int k = 0; k < count; k++)
        {
            // A for loop has a single k that closures share. Without this copy each callback would
            // answer with the final value, 9000.
            int n = k;
            bool method = k % 2 == 1;
            // Odd numbers become methods, which also report the name of their self; even ones are
            // plain functions. Alternating them puts both kinds on either side of the line.
            t.State.PushCallback(L, method
                ? (s, L) => { Native.LuaApi.PushString(L, $"{n} {(Marshalling.LuaMarshal.SelfObject(s) as Animal)?.Name}"); return 1; }
                : (s, L) => { Native.LuaApi.PushString(L, $"{n}"); return 1; }, $"f{k}", method);
            // SetField pops the callback it stores, so the stack stays level over all the passes.
            Native.LuaApi.SetField(L, Native.LuaApi.LUA_GLOBALSINDEX, $"f{k}");
        }
        // Returns at the first wrong answer, naming the callback, so a failure shows where it
        // happened. When all agree, the result is the text of Describe, which also shows that
        // generated or bound methods still work beside so many callbacks. Plain functions receive
        // the Animal as well and ignore it.
        string? wrong = t.Eval<string>($$"""
            local a = Animal('Rex')
            for k = 0, {{count - 1}} do
                local want = k % 2 == 1 and (k .. ' Rex') or tostring(k)
                local got = _G['f' .. k](a)
                if got ~= want then return 'f' .. k .. ' answered ' .. tostring(got) end
            end
            return a:Describe()
            """);
        Assert.Equal("animal Rex", wrong);
    }
}
