/*
 * Checks that OpenCJson makes both modules available to require, and that they differ on broken
 * input: cjson.decode raises an error, while cjson.safe returns nil and a message.
 */
namespace LanternKit.Lua.Tests;

public class CJsonTests
{
    [Fact]
    public void Cjson_and_its_safe_variant_are_required_without_a_file()
    {
        using var t = new LuaTestState();
        t.State.OpenCJson();
        // Opening the modules must leave the Lua stack balanced.
        Assert.Equal(0, t.State.GetTop());
        t.Run("""
            local cjson, safe = require("cjson"), require("cjson.safe")
            local text = cjson.encode({ name = "héllo", list = { 1, 2, 3 }, flag = true })
            local back = cjson.decode(text)
            assert(back.name == "héllo" and back.list[3] == 3 and back.flag == true)
            local value, err = safe.decode("{ broken")
            assert(value == nil and type(err) == "string")
            local ok = pcall(cjson.decode, "{ broken")
            assert(not ok)
            """);
    }
}
