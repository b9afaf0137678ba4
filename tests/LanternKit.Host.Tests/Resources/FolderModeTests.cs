/*
 * Boots the host on a temporary content folder and loads assets straight from its source files.
 * The constructor selects folder mode and writes three small scripts; a test then writes content
 * and a "bundles.json" and calls `Boot`, after which `App.ResMgr` answers from the
 * `DevelopmentResLoader`. The order matters, since the boot reads the description and the scripts
 * ask for music at once. Changes are noticed by write time, so tests that rewrite a file push its
 * time forward. `Loader.Counts` holds the open loads by asset name.
 */
using LanternKit.Tests.Support;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Host.Audio;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Resources;

namespace LanternKit.Host.Tests.Resources;

/// <summary>Folder mode through the real boot: the game's content folder with its "bundles.json", no built bundles.</summary>
public sealed class FolderModeTests : IDisposable
{
    /// <summary>
    /// The texts bundle depends on the music bundle, so loading "Title" or "Badge" covers a
    /// dependency as well.
    /// </summary>
    private const string Description = """
        {
          "bundles": [
            { "name": "audio/music.unity3d", "files": ["Audio/*.wav"] },
            { "name": "ui/texts.unity3d", "files": ["UI/*.txt", "UI/*.sprite.json"], "dependencies": ["audio/music.unity3d"] }
          ]
        }
        """;

    private readonly HostTestRuntime test = new("{\"version\":\"1.0.0\",\"packageVersion\":\"1.0\"}");

    /// <summary>
    /// `GameResRealPath` must be set before the first `Put`, which writes below it.
    /// `Game.Initialize` plays "theme", so a boot with content loads that asset without further
    /// help.
    /// </summary>
    public FolderModeTests()
    {
        AppConst.bundleMode = false;
        AppConst.GameResRealPath = Path.Combine(test.Folder, "ManagedResources");
        Put("~Lua/Main.lua", "function Main() end");
        Put("~Lua/Logic/Game.lua", "Game = {} function Game.Initialize() SoundManager.Instance:PlayMusic('theme') end");
        Put("~Lua/Logic/SocketManager.lua", "SocketManager = {} function SocketManager.Start() end");
    }

    /// <summary>
    /// The script manager is closed first, while the runtime it works in still exists.
    /// </summary>
    public void Dispose()
    {
        App.LuaMgr.Close();
        test.Dispose();
    }

    private void Put(string relative, string text) => Put(relative, System.Text.Encoding.UTF8.GetBytes(text));

    private void Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(AppConst.GameResRealPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void WriteContent()
    {
        Put("bundles.json", Description);
        // 16000 frames at 8000 per second are two seconds of sound, enough to be still playing
        // when the test looks.
        Put("Audio/theme.wav", TestWave.Make(sampleRate: 8000, frames: 16000));
        Put("UI/Title.txt", "Hello");
        PutPicture("UI/atlas.jpg", 8);
        Put("UI/Badge.sprite.json", "{\"image\": \"atlas.jpg\", \"rect\": [0, 0, 4, 4]}");
    }

    /// <summary>
    /// Writes a square picture of one even colour. `size` also serves as the number of seconds its
    /// write time is moved ahead, so the 16-pixel picture is stamped later than the 8-pixel one it
    /// replaces.
    /// </summary>
    private void PutPicture(string relative, int size)
    {
        var rgba = Enumerable.Repeat((byte)200, size * size * 4).ToArray();
        using var picture = new LanternKit.Engine.Media.Textures.Texture(size, size, rgba);
        Put(relative, LanternKit.Engine.Media.Textures.JpegEncoder.Encode(picture, 90));
        // Stamps come from write times: make each write visibly newer than the last.
        File.SetLastWriteTimeUtc(Path.Combine(AppConst.GameResRealPath, relative), DateTime.UtcNow.AddSeconds(size));
    }

    private void Boot()
    {
        new SceneObject("GameStart").AddComponent<GameStart>();
        test.Step();
    }

    /// <summary>
    /// Can be read after `Boot` only. The cast doubles as a check that folder mode chose this
    /// loader.
    /// </summary>
    private DevelopmentResLoader Loader => (DevelopmentResLoader)LanternKit.Host.Resources.ResourcesComponent.Instance.Loader.resLoader!;

    [Fact]
    public void The_boot_starts_the_folder_loader_and_the_scripts_play_music_from_the_content_folder()
    {
        WriteContent();
        Boot();

        Assert.Contains("### ResMgr.Initialize(false) completed", test.Messages);
        var music = SoundManager.Instance.audioSource;
        // The music may start some frames after the boot, so up to five are allowed.
        for (var frame = 0; frame < 5 && !music.isPlaying; frame++)
            test.Step();
        Assert.Equal("theme", music.clip!.name);
        Assert.Contains(AudioSystem.Device.Voices, v => v.IsPlaying && v.Clip?.Name == "theme");
        Assert.Equal(1, Loader.Counts["theme"]);
        Assert.True(App.ResMgr.HaveAsset("Title"));
        Assert.False(App.ResMgr.HaveAsset("Nowhere"));
    }

    [Fact]
    public void A_changed_file_is_read_again_on_the_next_load_and_counts_return_to_nothing()
    {
        WriteContent();
        Boot();

        Assert.Equal("Hello", App.ResMgr.LoadAsset<TextAsset>("Title")!.Text);
        Put("UI/Title.txt", "Hello again");
        // Two writes in quick succession could carry the same time; five seconds ahead makes the
        // change certain to show.
        File.SetLastWriteTimeUtc(Path.Combine(AppConst.GameResRealPath, "UI/Title.txt"), DateTime.UtcNow.AddSeconds(5));
        string? second = null;
        App.ResMgr.LoadAssetAsync<TextAsset>("Title", (_, asset) => second = asset?.Text);
        // No frame is stepped in between, so in folder mode the asynchronous load calls back
        // before it returns.
        Assert.Equal("Hello again", second);
        Assert.Equal(2, Loader.Counts["Title"]);

        // Two loads need two unloads. The entry is then removed, not left at zero, and a load that
        // finds nothing adds none.
        App.ResMgr.UnLoadAsset("Title");
        App.ResMgr.UnLoadAsset("Title");
        Assert.False(Loader.Counts.ContainsKey("Title"));
        Assert.Null(App.ResMgr.LoadAsset<TextAsset>("Nowhere"));
        Assert.False(Loader.Counts.ContainsKey("Nowhere"));
    }

    /// <summary>
    /// "Badge.sprite.json" is not touched, so the change must be noticed through the picture it
    /// names. The sprite handed out earlier keeps its own 8-pixel texture.
    /// </summary>
    [Fact]
    public void A_sprite_is_cut_again_when_only_its_picture_changed()
    {
        WriteContent();
        Boot();

        var first = App.ResMgr.LoadAsset<LanternKit.Engine.Media.Textures.Sprite>("Badge")!;
        Assert.Equal(8, first.Texture.Width);
        PutPicture("UI/atlas.jpg", 16);
        var second = App.ResMgr.LoadAsset<LanternKit.Engine.Media.Textures.Sprite>("Badge")!;
        Assert.Equal(16, second.Texture.Width);
        Assert.Equal(8, first.Texture.Width);
    }

    /// <summary>
    /// `InitLuas` and the script list are worked out from the description, so the boot writes no
    /// scripts bundle. Loading an asset from inside it, "Main%64", is what builds the file.
    /// </summary>
    [Fact]
    public void The_script_list_comes_from_the_plan_without_building_the_scripts_bundle()
    {
        Put("bundles.json", """{ "bundles": [ { "name": "lua/lua.unity3d", "scripts": "~Lua", "initLuas": true } ] }""");
        Boot();

        Assert.Equal(["Logic/Game", "Logic/SocketManager", "Main"], App.LuaMgr.luaLoader!.list);
        Assert.Equal("Logic/Game\nLogic/SocketManager\nMain\n", App.ResMgr.LoadAsset<TextAsset>("InitLuas")!.Text);
        Assert.False(File.Exists(Path.Combine(AppConst.PersistentDataPath, DevelopmentResLoader.BuildFolder, "lua/lua.unity3d")));
        Assert.NotNull(App.ResMgr.LoadAsset<TextAsset>("Main%64"));
        Assert.True(File.Exists(Path.Combine(AppConst.PersistentDataPath, DevelopmentResLoader.BuildFolder, "lua/lua.unity3d")));
    }

    /// <summary>
    /// The rows give a damaged text, its repaired form and the start of the expected line. Building
    /// is put off until a bundle is first loaded, so a broken file fails its own bundle and nothing
    /// else.
    /// </summary>
    [Theory]
    [InlineData("Broken/Panel.template.json", "{ not json", "{}", "Folder mode: Broken/Panel.template.json: not valid JSON")]
    [InlineData("Broken/Config.asset", "{ \"type\": \"GameCore.StringArrayConfig\", \"data\": { \"Configs\": 3 } }",
        "{ \"type\": \"GameCore.StringArrayConfig\", \"data\": { \"Configs\": [\"a\"] } }",
        "Folder mode: Broken/Config.asset: \"data\" is not a valid GameCore.StringArrayConfig")]
    [InlineData("Broken/Icon.sprite.json", "{\"image\": \"missing.jpg\"}", "{\"image\": \"atlas.jpg\"}",
        "Folder mode: Broken/Icon.sprite.json: the picture \"missing.jpg\" does not exist")]
    public void A_damaged_file_leaves_the_boot_alone_and_is_told_once_when_its_bundle_first_loads(string file, string damaged, string repaired, string expected)
    {
        WriteContent();
        // The broken bundle is put in front of the others, so that a loader stopping at the first
        // failure would lose the healthy ones too.
        Put("bundles.json", Description.Replace("\"bundles\": [", "\"bundles\": [ { \"name\": \"ui/broken.unity3d\", \"files\": [\"Broken/**\"] },"));
        // "Note" is sound itself and comes out null below because it shares its bundle with the
        // damaged file.
        Put("Broken/Note.txt", "fine");
        PutPicture("Broken/atlas.jpg", 4);
        Put(file, damaged);
        Boot();

        Assert.Equal(1, Loader.Counts["theme"]);
        Assert.DoesNotContain(test.Lines, l => l.Type == LogType.Error);
        // `HaveAsset` answers from the description without building, so it says true for an asset
        // that cannot be loaded yet.
        Assert.True(App.ResMgr.HaveAsset("Note"));

        Assert.Null(App.ResMgr.LoadAsset<TextAsset>("Note"));
        Assert.Null(App.ResMgr.LoadAsset<TextAsset>("Note"));
        // Two failed loads, one error: the failure is remembered as long as the files stay the
        // same.
        var told = Assert.Single(test.Lines, l => l.Type == LogType.Error);
        Assert.StartsWith(expected, told.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("\n", told.Message, StringComparison.Ordinal);
        var built = Path.Combine(AppConst.PersistentDataPath, DevelopmentResLoader.BuildFolder);
        // A failed build must leave no temporary file behind. The folder itself may not exist,
        // which counts as empty.
        Assert.Empty(Directory.Exists(built) ? Directory.EnumerateFiles(built, "*.tmp", SearchOption.AllDirectories) : []);
        Assert.Equal("Hello", App.ResMgr.LoadAsset<TextAsset>("Title")!.Text);

        Put(file, repaired);
        // A later write time is what makes the loader drop the remembered failure and build the
        // bundle again.
        File.SetLastWriteTimeUtc(Path.Combine(AppConst.GameResRealPath, file), DateTime.UtcNow.AddMinutes(1));
        Assert.Equal("fine", App.ResMgr.LoadAsset<TextAsset>("Note")!.Text);
    }

    /// <summary>
    /// A missing description is a warning, and one with an invalid name, here with capitals and a
    /// space, is an error. "Title.txt" exists in both cases, so null comes from the description.
    /// The load is asked twice to show that the reason is logged once.
    /// </summary>
    [Theory]
    [InlineData(null, LogType.Warning, "Folder mode: no bundles.json in")]
    [InlineData("{ \"bundles\": [ { \"name\": \"Bad Name\", \"files\": [\"UI/*.txt\"] } ] }", LogType.Error, "must be a lower-case relative path")]
    public void Without_a_usable_description_loads_answer_null_after_one_line_that_says_why(string? description, LogType type, string expected)
    {
        Put("UI/Title.txt", "Hello");
        if (description is not null)
            Put("bundles.json", description);
        Boot();

        Assert.Null(App.ResMgr.LoadAsset<TextAsset>("Title"));
        Assert.Null(App.ResMgr.LoadAsset<TextAsset>("Title"));
        Assert.Single(test.Lines, l => l.Type == type && l.Message.Contains(expected));
    }
}
