/*
 * Checks the calling rules between scripts and the host where one value in and one value out is
 * not enough. Each test opens a state through WithOuts, which registers the fixtures and defines
 * the Lua helper row, then runs chunks and compares the text they return with the state of the
 * host objects. Host objects are put into globals by the test and kept in C# variables where it
 * must see that Lua changed the very same instance.
 */
using LanternKit.Lua.Tests.Fixtures;

namespace LanternKit.Lua.Tests;

/// <summary>What scripts rely on beyond plain calls: out and ref results, live host lists, text before bytes, delegates called from Lua.</summary>
public class CallConventionTests
{
    private static LuaTestState WithOuts()
    {
        var t = new LuaTestState();
        t.State.Types.Register(typeof(Outs), typeof(OutsByReflection), typeof(Animal));
        // row turns a result list into text with its length in front, so a missing or extra result
        // shows up: true, 'alpha', 5 gives "3:true,alpha,5". The length comes from select('#'),
        // which counts nils too, and the inner parentheses cut select down to one value.
        t.Run("function row(...) local n = select('#', ...) local parts = {} for i = 1, n do parts[i] = tostring((select(i, ...))) end return n .. ':' .. table.concat(parts, ',') end");
        return t;
    }

    // Outs binds through generated wrappers, OutsByReflection through the run-time binder: both must agree.
    [Theory]
    [InlineData("return row(C.TryFind('a'))", "3:true,alpha,5")]
    [InlineData("return row(C.TryFind('zz'))", "3:false,,0")]
    [InlineData("return row(C.TryFind('a', nil, nil))", "3:true,alpha,5")]
    [InlineData("return row(C.TryFind(nil))", "3:false,,0")]
    [InlineData("return row(C.Swap(7, 'abcd'))", "2:4,7")]
    [InlineData("return row(C.Swap(7, nil))", "2:-1,7")]
    [InlineData("return row(C.Bump(4))", "2:4,5")]
    [InlineData("return row(C.New():TryTake())", "2:true,1")]
    [InlineData("return row(C.Pick('xyz'))", "1:string xyz")]
    [InlineData("return row(C.Pick({ 1, 2 }))", "1:bytes 2")]
    public void Out_and_ref_parameters_come_back_after_the_result_and_a_string_prefers_text(string chunk, string expected)
    {
        // OutsByReflection declares nothing itself, so its static members come from the base
        // class. A void method adds no result of its own: Swap(7, 'abcd') returns just the new a,
        // which is the length 4, and the new b, "7". Bump(4) returns the old value first and then
        // the raised n, so 4,5.
        foreach (string cls in new[] { "Outs", "OutsByReflection" })
        {
            using var t = WithOuts();
            Assert.Equal(expected, t.Eval<string>($"local C = {cls} " + chunk));
        }
    }

    [Fact]
    public void A_dictionary_answers_TryGetValue_with_the_value_as_a_second_result()
    {
        // A missing key gives false and the default 0, not nil, so there are two results either
        // way. Count is still 2 at the end, so the failed lookup added nothing.
        using var t = WithOuts();
        Assert.Equal("2:true,2|2:false,0|2", t.Eval<string>(
            "local d = Outs.Scores() return row(d:TryGetValue('b')) .. '|' .. row(d:TryGetValue('q')) .. '|' .. d.Count"));
    }

    [Fact]
    public void A_host_list_changed_from_Lua_is_the_host_own_list()
    {
        using var t = WithOuts();
        var host = new Outs();
        t.State.SetGlobal("o", host);
        string seen = t.Eval<string>("""
            local items = o.Items
            assert(items == o.Items, "the same list is the same userdata")
            items:Add("c")                      -- a, b, c
            items:Insert(0, "x")                -- x, a, b, c
            items[1] = "A"                      -- x, A, b, c (0-based, as in the host)
            local removed = items:Remove("b")   -- x, A, c
            items:RemoveAt(0)                   -- A, c
            local copy = {}
            for i, v in ipairs(items:ToTable()) do copy[i] = v end
            return table.concat({ items.Count, #items, items[0], tostring(removed), tostring(items:Contains("c")),
                tostring(items:Contains("b")), items:IndexOf("c"), table.concat(copy, "+") }, "|")
            """)!;
        // The list ends as A, c, so Count and # are both 2, item 0 is A and c is at index 1. "b"
        // was found when removed and is gone afterwards. ToTable gives a Lua sequence that ipairs
        // walks from 1, unlike the 0-based userdata.
        Assert.Equal("2|2|A|true|true|false|1|A+c", seen);
        Assert.Equal("A,c", host.Joined());

        // Writing an element goes into the host's own array, also for a struct such as Vector3,
        // where changing a copy would leave the host unchanged.
        t.Run("o.Items:Clear() o.Slots[2] = 30 o.Points[0] = Vector3(4, 5, 6)");
        Assert.Empty(host.Items);
        Assert.Equal([1, 2, 30], host.Slots);
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), host.Points[0]);
        // Slot 2 held 3 and now holds 30, so Contains(30) is true and Contains(3) false, while the
        // length stays 3.
        Assert.Equal("3|3|true|false|4", t.Eval<string>(
            "local s = o.Slots return table.concat({ s.Length, #s, tostring(s:Contains(30)), tostring(s:Contains(3)), o.Points[0].x }, '|')"));

        // A Lua table still converts where a list or an array is expected.
        t.Run("o.Items = { 'p', 'q' } o.Slots = { 9 }");
        // Assigning a table replaces the value of the field instead of editing the list in place:
        // Slots goes from three elements to one, which a fixed-size array could not do.
        Assert.Equal("p,q", host.Joined());
        Assert.Equal([9], host.Slots);
    }

    /// <summary>
    /// Items holds two entries, so indexes 0 and 1 are valid for access, while Insert also accepts
    /// 2, which appends. An array cannot grow, so Add does not exist on it and Lua's own error for
    /// calling a nil method appears.
    /// </summary>
    [Theory]
    [InlineData("return o.Items[2]", "index 2 is out of range (0-based, Count 2)")]
    [InlineData("o.Items[-1] = 'x'", "index -1 is out of range (0-based, Count 2)")]
    [InlineData("return o.Slots[3]", "index 3 is out of range (0-based, Length 3)")]
    [InlineData("o.Items:Insert(3, 'x')", "index 3 is out of range for Insert (0..2)")]
    [InlineData("o.Slots:Add(4)", "attempt to call method 'Add'")]
    public void A_list_refuses_what_the_host_list_would_refuse_with_a_Lua_error(string chunk, string message)
    {
        using var t = WithOuts();
        t.State.SetGlobal("o", new Outs());
        // A chunk that wrongly succeeds answers 'no error', which then fails the message check
        // instead of passing unnoticed.
        t.Run("function try(f) local ok, err = pcall(f) return ok and 'no error' or err end");
        string error = t.Eval<string>($"return try(function() {chunk} end)")!;
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_combined_delegate_is_called_from_Lua_with_each_handler_in_order()
    {
        using var t = WithOuts();
        var a = new Animal();
        t.State.SetGlobal("a", a);
        // The + joins the stored delegate and a Lua function into a new delegate, so the result
        // has to be assigned back. heard is a global because a later chunk reads it.
        t.Run("""
            heard = {}
            a.OnSpeak = function(text) heard[#heard + 1] = "1:" .. text end
            a.OnSpeak = a.OnSpeak + function(text) heard[#heard + 1] = "2:" .. text end
            a.OnSpeak("hi")
            a.OnSpeak(42) -- converts as a string parameter does
            """);
        Assert.Equal("1:hi,2:hi,1:42,2:42", t.Eval<string>("return table.concat(heard, ',')"));

        // A host-made delegate converts its arguments and result like a host method.
        Func<int, int, int> add = (x, y) => x + y;
        t.State.SetGlobal("add", add);
        Assert.Equal(7, t.Eval<int>("return add(3, 4)"));
        Assert.Contains("number expected, got table", t.Eval<string>("local ok, err = pcall(add, 3, {}) return err"));

        // A delegate type that an export list registers as a class keeps its call and its handler operators.
        t.State.Types.Register<Action>();
        int runs = 0;
        t.State.SetGlobal("start", new Action(() => runs++));
        // runs reaches 3 through the direct call, Invoke and the combined delegate; the empty Lua
        // function adds nothing to the count.
        t.Run("start() start:Invoke() local both = start + function() end both()");
        Assert.Equal(3, runs);
    }

    [Fact]
    public void A_Lua_error_inside_a_delegate_a_script_reached_through_the_host_is_a_Lua_error_with_both_positions()
    {
        using var t = WithOuts();
        t.State.SetGlobal("a", new Animal());
        string error = t.Eval<string>("""
            a.OnSpeak = function(text)
                error("bad " .. text)
            end
            local ok, err = pcall(function() a:Say("word") end)
            return tostring(ok) .. " " .. err
            """)!;
        Assert.StartsWith("false ", error);
        Assert.Contains(":2: bad word", error);          // where the handler failed
        Assert.Contains(":4: Animal.Say:", error);      // where the script called the host
        // The script caught the error itself, so nothing may be reported to the state's error log
        // as well.
        Assert.Empty(t.Errors);
    }
}
