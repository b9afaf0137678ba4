using LanternKit.Lua;
using LanternKit.Host.Events;

namespace LanternKit.Host.Tests.Events;

/// <summary>The event bus with Lua handlers, as the scripts use it: a failing handler's Lua error reaches the dispatching script.</summary>
public class GameEventScriptTests
{
    [Fact]
    public void A_failing_Lua_use_once_handler_ends_the_dispatch_with_its_error_and_keeps_its_mark()
    {
        using var lua = new LuaState();
        lua.Types.Register(EventsLuaExports.Types);
        lua.Start();
        string rounds = lua.DoString<string>("""
            local evt = GameEvent.New()
            local fails, calls = 1, {}
            evt:AddEvent("e", function(a, b)
                calls[#calls + 1] = "once " .. a .. b
                if fails > 0 then
                    fails = fails - 1
                    error("not yet")
                end
            end, true)
            evt:AddEvent("e", function() calls[#calls + 1] = "standing" end, false)
            local out = {}
            for round = 1, 3 do
                local ok, err = pcall(evt.DispatchEvent, evt, "e", { "x", 2 })
                out[#out + 1] = ok and "ok" or err:match(":(%d+: not yet)")
            end
            return table.concat(out, ",") .. "|" .. table.concat(calls, ",")
            """)!;

        // Round 1 fails at the use-once handler (line 7) before the standing one; it keeps its mark, so round 2 calls
        // it again and removes it; round 3 calls only the standing handler.
        Assert.Equal("7: not yet,ok,ok|once x2,once x2,standing,standing", rounds);
    }

    [Fact]
    public void A_failing_queued_Lua_call_ends_the_pump_with_its_error_and_the_calls_behind_it_wait()
    {
        using var lua = new LuaState();
        lua.Types.Register(EventsLuaExports.Types);
        lua.Start();
        string pumps = lua.DoString<string>("""
            local evt, calls = GameEvent.New(), {}
            evt:AddEvent("bad", function() error("queued failure") end, false)
            evt:AddEvent("good", function() calls[#calls + 1] = "good" end, false)
            evt:DispatchAsyncEvent("bad", nil)
            evt:DispatchAsyncEvent("good", nil)
            local ok, err = pcall(evt.UpdateEvent, evt)
            local first = tostring(ok) .. " " .. tostring(err:find("queued failure", 1, true) ~= nil) .. " " .. #calls
            evt:UpdateEvent()
            return first .. "|" .. #calls
            """)!;

        Assert.Equal("false true 0|1", pumps);
    }
}
