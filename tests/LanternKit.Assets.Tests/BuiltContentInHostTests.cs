/*
 * Builds a small content folder into bundles and loads the result through the host's own managers.
 * The constructor, which xUnit runs anew for each test, writes the source files, composes the host
 * and writes the bundles to AppConst.StreamPath. A test then sets the mode flags on AppConst,
 * calls App.ResMgr.Initialize and only after that loads assets. The flags and managers are static,
 * so Dispose clears the flags and closes Lua before the engine goes away, and the collection
 * attribute keeps these tests from running in parallel with others in that collection.
 */
using LanternKit.Assets.Tests.Support;
using LanternKit.Bundler.Building;
using LanternKit.Content;
using LanternKit.Engine.Assets;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;

namespace LanternKit.Assets.Tests;

/// <summary>The bundler's output as the host's packaged content: assets load with their dependencies and scripts run from bundles.</summary>
[Collection(EngineCollection.Name)]
public sealed class BuiltContentInHostTests : IDisposable
{
    /// <summary>
    /// No pattern matches atlas.png: the picture gets in only through the "image" key of the sprite
    /// descriptor. The panel bundle names the common one as a dependency, which the loading tests
    /// rely on.
    /// </summary>
    const string Description = """
        {
          "version": "1.0.0",
          "bundles": [
            { "name": "lz4/ui/panel.unity3d", "files": ["UI/*.txt", "UI/*.sprite.json", "UI/*.skeleton.json"], "dependencies": ["lz4/common.unity3d"] },
            { "name": "lz4/common.unity3d", "files": ["Common/*.txt"] },
            { "name": "lua/lua.unity3d", "scripts": "Lua", "initLuas": true }
          ]
        }
        """;

    readonly EngineFixture engine = new();

    public BuiltContentInHostTests()
    {
        var content = engine.FilePath("content/" + BuildDescription.FileName);
        File.WriteAllText(content, Description);
        Put("UI/Title.txt", "Hello");
        File.WriteAllBytes(engine.FilePath("content/UI/atlas.png"), TinyPicture());
        Put("UI/Corner.sprite.json", "{\"image\": \"atlas.png\", \"rect\": [0, 0, 2, 2], \"pivot\": [0, 1], \"border\": [1, 1, 1, 1]}");
        Put("UI/Hero.skeleton.json", """{ "name": "Hero", "slots": [ { "name": "body", "attachment": "Corner" } ], "animations": [ { "name": "idle", "frames": ["Corner"] } ] }""");
        Put("Common/Strings.txt", "shared");
        Put("Lua/Main.lua", "function Main() end");
        // Sets the global "ready" only when Game.Initialize is called, so loading the script alone
        // is not enough to make it appear.
        Put("Lua/Logic/Game.lua", "Game = {} function Game.Initialize() ready = 'scripts from bundles' end");
        Put("Lua/Logic/SocketManager.lua", "SocketManager = {} function SocketManager.Start() end");
        HostComposition.Compose(engine.Runtime, HostConfiguration.Defaults);
        // Comes after all the writes, because the planner is given the folder that holds the
        // description and needs the files it names.
        BuildPlanner.Plan(Path.GetDirectoryName(content)!).Write(AppConst.StreamPath);
    }

    public void Dispose()
    {
        // Static, so a value left here would reach the next test.
        AppConst.bundleMode = false;
        AppConst.luaBundleMode = false;
        App.LuaMgr.Close();
        engine.Dispose();
    }

    // A 4x4 PNG made with the engine's own CPU image calls.
    static byte[] TinyPicture()
    {
        var image = Raylib_cs.Raylib.GenImageColor(4, 4, Raylib_cs.Color.Red);
        // raylib picks the format by the extension, so the picture goes through a named file of its own.
        var path = Path.Combine(Path.GetTempPath(), $"lanternkit-picture-{Guid.NewGuid():N}.png");
        try
        {
            Raylib_cs.Raylib.ExportImage(image, path);
            return File.ReadAllBytes(path);
        }
        finally
        {
            // The image's memory belongs to raylib and the garbage collector doesn't know it, so
            // it is released by hand even when the export fails. File.Delete accepts a file that
            // was never written.
            Raylib_cs.Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }

    /// <summary>
    /// File.WriteAllText creates no folders, so the target folder must exist once FilePath returns.
    /// </summary>
    void Put(string relative, string text) => File.WriteAllText(engine.FilePath("content/" + relative), text);

    [Fact]
    public void An_asset_loads_with_its_bundle_and_the_bundle_it_depends_on()
    {
        AppConst.bundleMode = true;
        App.ResMgr.Initialize(true);

        var title = App.ResMgr.LoadAsset<TextAsset>("Title");

        Assert.Equal("Hello", title!.Text);
        // Only Title is asked for, so lz4/common can be in this list only because the panel bundle
        // depends on it. Names are reported without the .unity3d ending.
        var loaded = AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).ToList();
        Assert.Contains("lz4/ui/panel", loaded);
        Assert.Contains("lz4/common", loaded);
    }

    [Fact]
    public void A_sprite_descriptor_cuts_its_sprite_from_the_picture()
    {
        AppConst.bundleMode = true;
        App.ResMgr.Initialize(true);

        var corner = App.ResMgr.LoadAsset<LanternKit.Engine.Media.Textures.Sprite>("Corner")!;

        // The expected numbers are those in Corner.sprite.json: a 2x2 cut from the 4x4 picture,
        // not the whole of it.
        Assert.Equal(2, corner.Rect.Width);
        Assert.Equal(new System.Numerics.Vector2(0, 1), corner.Pivot);
        Assert.Equal(new System.Numerics.Vector4(1, 1, 1, 1), corner.Border);
    }

    [Fact]
    public void A_skeleton_loads_with_the_sprites_its_parts_name()
    {
        AppConst.bundleMode = true;
        App.ResMgr.Initialize(true);

        var hero = App.ResMgr.LoadAsset<LanternKit.Engine.UI.SkeletonGraphicAsset>("Hero")!;
        var corner = App.ResMgr.LoadAsset<LanternKit.Engine.Media.Textures.Sprite>("Corner")!;

        Assert.Equal(["idle"], hero.Data.AnimationNames);
        // The skeleton's part names its sprite only as "Corner"; an equal rect shows that the name
        // led to the same cut as loading the sprite directly.
        Assert.Equal(corner.Rect, Assert.Single(hero.Attachments, a => a.Key == "Corner").Value.Rect);
    }

    [Fact]
    public void The_start_sequence_runs_the_scripts_from_the_script_bundle()
    {
        // Both flags are set before the managers start: one for assets, the other for scripts.
        AppConst.bundleMode = true;
        AppConst.luaBundleMode = true;
        App.ResMgr.Initialize(true);

        App.Instance.InitLuaMgr();

        // Holds only if the start sequence found Logic/Game in the bundle, ran it and then called
        // Game.Initialize.
        Assert.Equal("scripts from bundles", App.LuaMgr.DoString<string>("return ready"));
        // Sorted, so the test doesn't depend on the order in which scripts load.
        Assert.Equal(["Logic/Game", "Logic/SocketManager", "Main"], App.LuaMgr.luaLoader!.list.Order());
    }

    [Fact]
    public void Folder_mode_reads_the_content_folder_into_the_same_objects_as_the_built_bundles()
    {
        AppConst.bundleMode = true;
        App.ResMgr.Initialize(true);
        // Facts returns plain text, which stays valid after the objects it describes are unloaded
        // below.
        var fromBundles = Facts();
        // Both the manager and the bundles are emptied, so the second pass can't be answered with
        // objects from the first.
        App.ResMgr.UnLoadAll();
        AssetBundle.UnloadAllAssetBundles(true);

        AppConst.bundleMode = false;
        AppConst.GameResRealPath = engine.FilePath("content");
        App.ResMgr.Initialize(false);
        var fromFolder = Facts();

        Assert.Equal(fromBundles, fromFolder);
        // Folder mode still reports bundles by name, though it reads loose files.
        Assert.Contains("lz4/common", AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name));
    }

    // What a script would see of each kind: text, a sprite's cut, a skeleton and the sprite its part names, a script.
    static string Facts()
    {
        var title = App.ResMgr.LoadAsset<TextAsset>("Title")!;
        var strings = App.ResMgr.LoadAsset<TextAsset>("Strings")!;
        var corner = App.ResMgr.LoadAsset<LanternKit.Engine.Media.Textures.Sprite>("Corner")!;
        var hero = App.ResMgr.LoadAsset<LanternKit.Engine.UI.SkeletonGraphicAsset>("Hero")!;
        // The script Lua/Logic/Game.lua is loaded as a text asset, under a flat name with '%'
        // where the path has a slash.
        var game = App.ResMgr.LoadAsset<TextAsset>("Logic%Game%64")!;
        return string.Join(" | ", title.Text, strings.Text, corner.Rect, corner.Pivot, corner.Border, corner.Texture.Width,
            string.Join(",", hero.Data.AnimationNames), hero.Attachments["Corner"].Rect, game.Text);
    }
}
