using GameLogic;
using LanternKit.Assets.Tests.Support;
using LanternKit.Bundler.Building;
using LanternKit.Engine.Assets;

namespace LanternKit.Assets.Tests;

/// <summary>The bundler's output as the host's packaged content: assets load with their dependencies and scripts run from bundles.</summary>
[Collection(EngineCollection.Name)]
public sealed class BuiltContentInHostTests : IDisposable
{
    const string Description = """
        {
          "version": "1.0.0",
          "bundles": [
            { "name": "lz4/ui/panel.unity3d", "files": ["UI/*.txt"], "dependencies": ["lz4/common.unity3d"] },
            { "name": "lz4/common.unity3d", "files": ["Common/*.txt"] },
            { "name": "lua/lua.unity3d", "scripts": "Lua", "initLuas": true }
          ]
        }
        """;

    readonly EngineFixture engine = new();

    public BuiltContentInHostTests()
    {
        var content = engine.Folder.File("content/" + BuildDescription.FileName);
        File.WriteAllText(content, Description);
        Put("UI/Title.txt", "Hello");
        Put("Common/Strings.txt", "shared");
        Put("Lua/Main.lua", "function Main() end");
        Put("Lua/Logic/Game.lua", "Game = {} function Game.Initialize() ready = 'scripts from bundles' end");
        Put("Lua/Logic/SocketManager.lua", "SocketManager = {} function SocketManager.Start() end");
        AppConst.ApplyPaths(engine.Runtime.Paths);
        BuildPlanner.Plan(Path.GetDirectoryName(content)!).Write(AppConst.StreamPath);
    }

    public void Dispose()
    {
        AppConst.bundleMode = false;
        AppConst.luaBundleMode = false;
        App.LuaMgr.Close();
        engine.Dispose();
    }

    void Put(string relative, string text) => File.WriteAllText(engine.Folder.File("content/" + relative), text);

    [Fact]
    public void An_asset_loads_with_its_bundle_and_the_bundle_it_depends_on()
    {
        AppConst.bundleMode = true;
        App.ResMgr.Initialize(true);

        var title = App.ResMgr.LoadAsset<TextAsset>("Title");

        Assert.Equal("Hello", title!.Text);
        var loaded = AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).ToList();
        Assert.Contains("lz4/ui/panel", loaded);
        Assert.Contains("lz4/common", loaded);
    }

    [Fact]
    public void The_start_sequence_runs_the_scripts_from_the_script_bundle()
    {
        AppConst.bundleMode = true;
        AppConst.luaBundleMode = true;
        App.ResMgr.Initialize(true);

        App.Instance.InitLuaMgr();

        Assert.Equal("scripts from bundles", App.LuaMgr.DoString<string>("return ready"));
        Assert.Equal(["Logic/Game", "Logic/SocketManager", "Main"], App.LuaMgr.luaLoader!.list.Order());
    }
}
