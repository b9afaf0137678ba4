/*
 * Starts the Lua manager in bundle mode, with the scripts stored as text assets in an archive that
 * ResourceTestBed writes and declares. The bundle must be written before the bed starts, and the
 * mode set before InitLuaMgr picks its script source.
 */
using LanternKit.Host.Tests.Resources;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;

namespace LanternKit.Host.Tests.Lua;

public class LuaBundleModeTests
{
    [Fact]
    public void Scripts_come_from_text_assets_and_InitLuas_lists_the_clean_names()
    {
        using var bed = new ResourceTestBed();
        const string key = "lua/lua_logic.unity3d";
        // Asset names stand for script paths with % in place of the slash: Logic/Game is found as
        // Logic%Game%64.
        bed.Declare(key, [], "Main%64", "Logic%Game%64", "Logic%SocketManager%64", "InitLuas");
        var writer = ResourceTestBed.NewWriter(key);
        writer.AddText("Main%64", "function Main() mainRan = true end");
        writer.AddText("Logic%Game%64", "Game = {} function Game.Initialize() initialized = 'from a bundle' end");
        writer.AddText("Logic%SocketManager%64", "SocketManager = {} function SocketManager.Start() end");
        writer.AddText("InitLuas", "a\r\nb@c\r\n\r\nd");
        ResourceTestBed.Write(key, writer);
        bed.Start();
        // The switch is static, so the finally block turns it off again for tests that read loose
        // files.
        AppConst.luaBundleMode = true;
        try
        {
            App.Instance.InitLuaMgr();

            var lua = App.LuaMgr;
            // Of the lines a, b@c, an empty one and d, the loader keeps a and d.
            Assert.Equal(["a", "d"], lua.luaLoader!.list);
            Assert.True(lua.DoString<bool>("return mainRan"));
            Assert.Equal("from a bundle", lua.DoString<string>("return initialized"));
            Assert.Equal(lua.luaLoader.ReadFile("Main.lua"), lua.luaLoader.ReadFile("Main"));
            Assert.DoesNotContain(bed.Host.Messages, m => m.StartsWith("AddSearchPath:", StringComparison.Ordinal));
            lua.Close();
        }
        finally
        {
            AppConst.luaBundleMode = false;
        }
    }
}
