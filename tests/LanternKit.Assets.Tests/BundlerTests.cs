/*
 * Builds bundles from a small content folder and checks what comes out: the bytes, the resource
 * list, the path table, the asset kinds and the errors for bad input. Most tests call BuildPlanner
 * in process, where Plan reads and checks the content and Write produces the files; a mistake then
 * surfaces as a UsageException. The tests of the command line start the tool as a child process
 * and look at its exit code and text. The constructor writes the content and its description anew
 * for each test, and a test that needs something else adds files or overwrites the description
 * before it plans.
 */
using LanternKit.Bundler.Building;
using LanternKit.Bundler.Checking;
using LanternKit.Bundler;
using LanternKit.Content;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets;
using LanternKit.Tests.Support;
using LanternKit.Host.Boot;
using LanternKit.Host.Resources;
using LanternKit.Host.Update;

namespace LanternKit.Assets.Tests;

public sealed class BundlerTests : IDisposable
{
    const string Description = """
        {
          "version": "1.2.0",
          // Comments and trailing commas are allowed.
          "bundles": [
            { "name": "lz4/ui/panel.unity3d", "files": ["UI/**/*.txt", "UI/Panel/*.bytes"], "dependencies": ["lz4/common.unity3d"] },
            { "name": "lz4/common.unity3d", "compression": "none", "files": ["Common/*"] },
            { "name": "lua/lua.unity3d", "scripts": "Lua", "initLuas": true },
          ]
        }
        """;

    readonly TempFolder folder = new();

    /// <summary>
    /// Every bundle in the description gets at least one match here. Deep/Note.txt is there for the
    /// ** pattern, and Config.asset holds typed data that has to load as a ResourceFiles object.
    /// </summary>
    public BundlerTests()
    {
        Put("UI/Panel/Title.txt", "Hello");
        Put("UI/Panel/Deep/Note.txt", "deep");
        File.WriteAllBytes(Content("UI/Panel/Blob.bytes"), [0, 1, 2]);
        Put("Common/Strings.json", "{\"a\":1}");
        Put("Common/Config.asset", "{\"type\":\"ResUpdate.ResourceFiles\",\"data\":{\"files\":[],\"version\":\"x\"}}");
        Put("Lua/Main.lua", "function Main() end");
        Put("Lua/Logic/Game.lua", "Game = {}");
        Put("Lua/Logic/SocketManager.lua", "SocketManager = {}");
        Put(BuildDescription.FileName, Description);
    }

    public void Dispose() => folder.Dispose();

    string ContentDirectory => Path.Combine(folder.Path, "content");

    /// <summary>
    /// Relative paths use forward slashes and start inside the content folder, as the patterns in
    /// the description do.
    /// </summary>
    string Content(string relative) => folder.File("content/" + relative);

    void Put(string relative, string text) => File.WriteAllText(Content(relative), text);

    /// <summary>
    /// Plans afresh on every call and writes to a folder under the temporary one, so two calls with
    /// different names give two independent builds of the same content.
    /// </summary>
    IReadOnlyList<WrittenFile> Build(string output) => BuildPlanner.Plan(ContentDirectory).Write(Path.Combine(folder.Path, output));

    [Fact]
    public void Building_twice_gives_the_same_bytes_and_every_file_passes_inspection()
    {
        var first = Build("one");
        var second = Build("two");

        // Names are compared first, in order, so that the loop over the first build covers the
        // files of the second one too.
        Assert.Equal(first.Select(f => f.Name), second.Select(f => f.Name));
        foreach (var file in first)
        {
            string one = Path.Combine(folder.Path, "one", file.Name);
            Assert.Equal(File.ReadAllBytes(one), File.ReadAllBytes(Path.Combine(folder.Path, "two", file.Name)));
            var report = BundleChecker.Inspect(one);
            Assert.True(report.IsValid, string.Join("; ", report.Problems));
            Assert.True(report.HashMatches);
            // The resource list reports offset 0 and the other files 128. The tests pass these
            // same numbers as the prefix when they open a bundle.
            Assert.Equal(file.Name == BuildPlan.ResourceListName ? 0 : 128, report.SignatureOffset);
        }
    }

    [Fact]
    public void The_resource_list_names_every_file_with_its_crc_sha256_and_size()
    {
        var written = Build("out");
        string output = Path.Combine(folder.Path, "out");

        using var list = BundleContents.Open(Path.Combine(output, "files.unity3d"), 0, HostComponents.CreateReaders());
        var files = list.LoadAsset<ResourceFiles>("game")!;
        Assert.Equal("1.2.0", files.version);
        // The order is by path and not by the description, which names the panel bundle first. The
        // fourth entry is the path table, which the build adds without its being described.
        Assert.Equal(
            ["lua/lua.unity3d", "lz4/common.unity3d", "lz4/ui/panel.unity3d", "lzma/resconfigs.unity3d"],
            files.files.Select(f => f.fileName));
        foreach (var entry in files.files)
        {
            // The expected values are computed again from the files on disk, so an entry made from
            // stale or different bytes would fail.
            string path = Path.Combine(output, entry.fileName);
            Assert.Equal(FileToCRC32.GetFileCRC32(path), entry.crc);
            Assert.Equal(FileToSHA256.GetFileSHA256(path), entry.sha256);
            Assert.Equal(new FileInfo(path).Length, entry.size);
        }
        // The reverse check: a written file that the list leaves out fails here. The list itself
        // is exempt because it does not name itself.
        Assert.DoesNotContain(written, f => f.Name != "files.unity3d" && files.files.All(e => e.fileName != f.Name));
    }

    [Fact]
    public void Templates_scenes_and_sounds_become_their_kinds_and_bundles_carry_their_names_and_dependencies()
    {
        Put("UI/Panel/Door.template.json", "{\"name\":\"Door\"}");
        Put("UI/Street.scene.json", "{\"roots\":[]}");
        File.WriteAllBytes(Content("UI/Panel/Click.wav"), TestWave.Make());
        // The new patterns have to be in the description before Build runs, since a file that no
        // pattern matches ends up in no bundle.
        Put(BuildDescription.FileName, Description.Replace("\"UI/Panel/*.bytes\"", "\"UI/Panel/*.bytes\", \"UI/**/*.json\", \"UI/**/*.wav\""));
        Build("out");
        string output = Path.Combine(folder.Path, "out");

        using var panel = BundleContents.Open(Path.Combine(output, "lz4/ui/panel.unity3d"), 128, HostComponents.CreateReaders());
        // Inside a catalog, bundle names and dependencies go without ".unity3d", whereas the path
        // table keeps the extension.
        Assert.Equal("lz4/ui/panel", panel.Catalog.BundleName);
        Assert.Equal(["lz4/common"], panel.Catalog.Dependencies);
        // An asset's name drops the whole compound ending: Door.template.json is found as Door,
        // and Street.scene.json as Street. Assert.Single also rules out a second asset under that
        // name.
        Assert.Equal(AssetKinds.Template, Assert.Single(panel.Catalog.FindAll("Door")).Kind);
        Assert.Equal(AssetKinds.Scene, Assert.Single(panel.Catalog.FindAll("Street")).Kind);
        Assert.Equal(AssetKinds.Audio, Assert.Single(panel.Catalog.FindAll("Click")).Kind);

        using var tableBundle = BundleContents.Open(Path.Combine(output, "lzma/resconfigs.unity3d"), 128, HostComponents.CreateReaders());
        var table = tableBundle.LoadAsset<ResourcePathConfig>("ResourcePathConfig")!;
        // The table's path keeps the full file name, so the source file can still be found from
        // the short asset name.
        Assert.Equal("UI/Panel/Door.template.json", table.GetPath("Door"));
        Assert.Equal("UI/Street.scene.json", table.GetPath("Street"));
    }

    /// <summary>
    /// Two kinds of fault are mixed here: text that does not parse, and valid JSON of the wrong
    /// shape, such as an array or a bare string. The message has to tell them apart.
    /// </summary>
    [Theory]
    [InlineData("UI/Panel/Broken.template.json", "{ not json", "not valid JSON")]
    [InlineData("UI/Panel/Broken.template.json", "[1, 2]", "a template is a JSON object")]
    [InlineData("UI/Panel/Broken.sprite.json", "\"atlas.png\"", "a sprite descriptor is a JSON object")]
    [InlineData("UI/Panel/Broken.sprite.json", "{\"image\": ", "not valid JSON")]
    [InlineData("UI/Panel/Broken.asset", "[]", "a data asset is a JSON object with \"type\" and \"data\"")]
    [InlineData("UI/Panel/Broken.asset", "type: x", "not valid JSON")]
    public void A_json_asset_that_is_not_a_json_object_is_a_usage_error_naming_the_file(string file, string text, string reason)
    {
        Put(file, text);
        // The Broken.* pattern picks up whichever file the current row wrote, so one description
        // serves all rows.
        Put(BuildDescription.FileName, Description.Replace("\"UI/Panel/*.bytes\"", "\"UI/Panel/*.bytes\", \"UI/Panel/Broken.*\""));

        // Plan alone must throw. Nothing has been written at that point, so bad content leaves no
        // half-made output.
        var error = Assert.Throws<UsageException>(() => BuildPlanner.Plan(ContentDirectory));
        Assert.StartsWith(file + ": " + reason, error.Message);
    }

    [Fact]
    public void A_skeleton_animating_a_slot_it_does_not_have_is_a_usage_error()
    {
        // The only slot is "body" while the timeline names "arm". The JSON is well formed, so the
        // fault shows up only when the skeleton's references are checked.
        Put("UI/Panel/Hero.skeleton.json", """{ "slots": [ { "name": "body" } ], "animations": [ { "name": "walk", "timelines": [ { "slot": "arm" } ] } ] }""");
        Put(BuildDescription.FileName, Description.Replace("\"UI/Panel/*.bytes\"", "\"UI/Panel/*.bytes\", \"UI/**/*.json\""));

        var error = Assert.Throws<UsageException>(() => BuildPlanner.Plan(ContentDirectory));
        Assert.StartsWith("UI/Panel/Hero.skeleton.json: not a valid skeleton", error.Message);
        Assert.Contains("'arm'", error.Message);
    }

    [Fact]
    public void The_path_table_maps_assets_and_scripts_to_bundles_with_dependencies()
    {
        Build("out");
        string output = Path.Combine(folder.Path, "out");

        using var tableBundle = BundleContents.Open(Path.Combine(output, "lzma/resconfigs.unity3d"), 128, HostComponents.CreateReaders());
        var table = tableBundle.LoadAsset<ResourcePathConfig>("ResourcePathConfig")!;
        Assert.Equal("lz4/ui/panel.unity3d", table.GetABName("Title"));
        Assert.Equal("lz4/ui/panel.unity3d", table.GetABName("Note"));
        Assert.Equal("lz4/common.unity3d", table.GetABName("Config"));
        // Script names are made from the path below the Lua folder: Logic/Game.lua becomes
        // Logic%Game%64 and Main.lua becomes Main%64.
        Assert.Equal("lua/lua.unity3d", table.GetABName("Logic%Game%64"));
        // This asset has no source file. The build adds it because the lua bundle sets "initLuas".
        Assert.Equal("lua/lua.unity3d", table.GetABName("InitLuas"));
        Assert.Equal("UI/Panel/Deep/Note.txt", table.GetPath("Note"));
        Assert.Equal(["lz4/common.unity3d"], table.GetAllDependencies("lz4/ui/panel.unity3d"));
        // Assert.Same asks for the shared empty array itself, so a bundle without dependencies
        // gives neither null nor a new array.
        Assert.Same(ResourcePathConfig.EmptyStrArray, table.GetAllDependencies("lz4/common.unity3d"));

        using var lua = BundleContents.Open(Path.Combine(output, "lua/lua.unity3d"), 128, HostComponents.CreateReaders());
        Assert.Equal("Game = {}", lua.LoadAsset<TextAsset>("Logic%Game%64")!.Text);
        Assert.Equal("function Main() end", lua.LoadAsset<TextAsset>("Main%64")!.Text);
        // Script paths are listed sorted, without extension, with slashes instead of percent signs
        // and with a newline after the last one too.
        Assert.Equal("Logic/Game\nLogic/SocketManager\nMain\n", lua.LoadAsset<TextAsset>("InitLuas")!.Text);

        using var common = BundleContents.Open(Path.Combine(output, "lz4/common.unity3d"), 128, HostComponents.CreateReaders());
        // The description asks for "none" for this bundle, and every block has to honour it.
        Assert.All(common.Archive.Blocks, b => Assert.Equal(ArchiveCompression.None, b.Compression));
        Assert.Equal("x", common.LoadAsset<ResourceFiles>("Config")!.version);
    }

    public static TheoryData<string, string, string> Mistakes => new()
    {
        { "bad JSON", "{ \"bundles\": [", "bundles.json:" },
        { "unknown field", "{ \"bundles\": [ { \"name\": \"a.unity3d\", \"file\": [] } ] }", "unknown member \"file\"" },
        { "upper-case name", "{ \"bundles\": [ { \"name\": \"A.unity3d\", \"files\": [\"UI/**\"] } ] }", "lower-case relative path" },
        { "escaping name", "{ \"bundles\": [ { \"name\": \"../a.unity3d\", \"files\": [\"UI/**\"] } ] }", "lower-case relative path" },
        { "reserved name", "{ \"bundles\": [ { \"name\": \"files.unity3d\", \"files\": [\"UI/**\"] } ] }", "reserved" },
        { "compression", "{ \"bundles\": [ { \"name\": \"a.unity3d\", \"compression\": \"zip\", \"files\": [\"UI/**\"] } ] }", "unknown compression \"zip\"" },
        { "empty pattern", "{ \"bundles\": [ { \"name\": \"a.unity3d\", \"files\": [\"Nothing/*\"] } ] }", "matches no file" },
        { "file twice", "{ \"bundles\": [ { \"name\": \"a.unity3d\", \"files\": [\"UI/**\"] }, { \"name\": \"b.unity3d\", \"files\": [\"UI/Panel/*\"] } ] }", "is in both" },
        { "unknown dependency", "{ \"bundles\": [ { \"name\": \"a.unity3d\", \"files\": [\"UI/**\"], \"dependencies\": [\"b.unity3d\"] } ] }", "not described" },
        { "no kind", "{ \"bundles\": [ { \"name\": \"a.unity3d\", \"files\": [\"UI/**\", \"Art/*\"] } ] }", "no asset kind for files ending in \".psd\"" },
        { "same name", "{ \"bundles\": [ { \"name\": \"a.unity3d\", \"files\": [\"UI/**\"] }, { \"name\": \"b.unity3d\", \"files\": [\"Dup/*\"] } ] }", "asset name \"Title\" is used in both" },
        { "bad data asset", "{ \"bundles\": [ { \"name\": \"a.unity3d\", \"files\": [\"Bad/*\"] } ] }", "unknown data type \"Nope\"" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Description_mistakes_are_usage_errors(string why, string description, string messagePart)
    {
        Put(BuildDescription.FileName, description);
        // These extra files are written for every row but matter only to the rows whose patterns
        // reach into Art, Dup or Bad.
        File.WriteAllBytes(Content("Art/Logo.psd"), [1]);
        Put("Dup/Title.txt", "again");
        Put("Bad/Thing.asset", "{\"type\":\"Nope\",\"data\":{}}");

        var error = Assert.Throws<UsageException>(() => BuildPlanner.Plan(ContentDirectory));
        Assert.True(error.Message.Contains(messagePart), $"{why}: {error.Message}");
        // The command line shows this message as one line, so a line break within it would spoil
        // that output.
        Assert.DoesNotContain('\n', error.Message.TrimEnd());
    }

    [Fact]
    public void The_command_line_exits_2_with_one_line_for_mistakes_and_0_for_a_good_inspection()
    {
        Build("out");
        string tool = Path.Combine(AppContext.BaseDirectory, "lanternkit-bundle.dll");

        var missing = Run(tool, "build", Path.Combine(folder.Path, "nothing"), Path.Combine(folder.Path, "x"));
        Assert.Equal(2, missing.Code);
        // The whole message is compared, including the tool's name in front, so a change to the
        // wording has to be made here as well.
        Assert.Equal($"lanternkit-bundle: content folder \"{Path.Combine(folder.Path, "nothing")}\" does not exist", missing.Error.Trim());

        Assert.Equal(2, Run(tool, "frobnicate").Code);
        var inspect = Run(tool, "inspect", Path.Combine(folder.Path, "out", "lua/lua.unity3d"));
        Assert.Equal(0, inspect.Code);
        Assert.Contains("Logic%Game%64", inspect.Output);

        string copy = Path.Combine(folder.Path, "lua.uncompressed");
        Assert.Equal(0, Run(tool, "uncompress", Path.Combine(folder.Path, "out", "lua/lua.unity3d"), copy).Code);
        using var archive = ArchiveReader.Open(copy);
        // Stored raw means that the copy's blocks need no decompression, which is the purpose of
        // the command.
        Assert.All(archive.Blocks, b => Assert.True(b.IsStoredRaw));
    }

    /// <summary>
    /// The rows fail at different depths. Some are plain text under a media extension; others start
    /// as the real format does and then stop. Cut.wav is the first 30 bytes of the sound that
    /// another test builds successfully.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedMedia => new()
    {
        { "UI/Panel/Text.png", "this is not a picture"u8.ToArray() },
        { "UI/Panel/Cut.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H'] },
        { "UI/Panel/Cut.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10] },
        { "UI/Panel/Noise.wav", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVEjunk"u8] },
        { "UI/Panel/Text.ogg", "OggS but not really"u8.ToArray() },
        { "UI/Panel/Cut.wav", TestWave.Make()[..30] },
    };

    [Theory]
    [MemberData(nameof(DamagedMedia))]
    public void A_picture_or_sound_that_does_not_decode_is_a_usage_error_naming_it(string relative, byte[] bytes)
    {
        File.WriteAllBytes(Content(relative), bytes);
        // The relative path serves as its own pattern, which adds exactly the damaged file to the
        // panel bundle.
        Put(BuildDescription.FileName, Description.Replace("\"UI/Panel/*.bytes\"", $"\"UI/Panel/*.bytes\", \"{relative}\""));

        var error = Assert.Throws<UsageException>(() => BuildPlanner.Plan(ContentDirectory));
        Assert.StartsWith(relative + ": ", error.Message);
        Assert.DoesNotContain('\n', error.Message);
        // Folder mode plans the same content without decoding: one damaged file fails only its own load.
        Assert.Contains(ContentPlanner.Plan(ContentDirectory, HostContentTypes.Create()).Bundles, b => b.Assets.Count > 0);
    }

    [Fact]
    public void A_sprite_cut_from_a_damaged_picture_is_a_usage_error()
    {
        File.WriteAllBytes(Content("UI/Panel/atlas.png"), "garbage"u8.ToArray());
        Put("UI/Panel/Corner.sprite.json", "{\"image\": \"atlas.png\", \"rect\": [0, 0, 2, 2]}");
        // The pattern takes in the sprite descriptor but not atlas.png, so the picture is decoded
        // only on the sprite's behalf. That is why the error names the descriptor.
        Put(BuildDescription.FileName, Description.Replace("\"UI/Panel/*.bytes\"", "\"UI/Panel/*.bytes\", \"UI/**/*.sprite.json\""));

        var error = Assert.Throws<UsageException>(() => BuildPlanner.Plan(ContentDirectory));
        Assert.StartsWith("UI/Panel/Corner.sprite.json: ", error.Message);
    }

    [Fact]
    public void Inspect_fails_a_bundle_whose_data_no_longer_matches_its_hash()
    {
        Build("out");
        string bundle = Path.Combine(folder.Path, "out", "lz4/common.unity3d"); // stored uncompressed: the text is in the file as is
        byte[] bytes = File.ReadAllBytes(bundle);
        int at = bytes.AsSpan().IndexOf("{\"a\":1}"u8);
        // IndexOf gives -1 when the text is not there, for example if the bundle were compressed,
        // and the edit below would then hit the wrong byte.
        Assert.True(at > 0);
        // Offset 5 in {"a":1} is the digit, so the text becomes {"a":2}. The length stays the
        // same, which leaves the hash as the thing that no longer fits.
        bytes[at + 5] = (byte)'2';
        File.WriteAllBytes(bundle, bytes);

        var report = BundleChecker.Inspect(bundle);
        Assert.False(report.IsValid);
        Assert.Contains(report.Problems, p => p.Contains("data hash"));
        // Exit code 1 means that the inspected file is bad, as opposed to 2 for a wrong command
        // line.
        Assert.Equal(1, Run(Path.Combine(AppContext.BaseDirectory, "lanternkit-bundle.dll"), "inspect", bundle).Code);
    }

    [Fact]
    public void Uncompress_never_destroys_a_file_it_did_not_make()
    {
        Build("out");
        string tool = Path.Combine(AppContext.BaseDirectory, "lanternkit-bundle.dll");
        string source = Path.Combine(folder.Path, "out", "lua/lua.unity3d");
        byte[] sourceBytes = File.ReadAllBytes(source);

        // DEST is SOURCE, under its own name and another spelling of it.
        foreach (string same in new[] { source, Path.Combine(folder.Path, "out", "lua", "..", "lua", "lua.unity3d") })
        {
            var refused = Run(tool, "uncompress", source, same);
            Assert.Equal(2, refused.Code);
            Assert.Contains("DEST is SOURCE", refused.Error);
            Assert.Equal(sourceBytes, File.ReadAllBytes(source));
        }

        // A failing rewrite leaves an existing DEST as it was, and no file of its own behind.
        string damaged = folder.File("damaged.unity3d");
        // 300 zero bytes are no archive, so the rewrite has to fail after the arguments were
        // accepted, hence exit code 1 and not 2.
        File.WriteAllBytes(damaged, new byte[300]);
        // The destination gets a folder of its own, so that listing the folder afterwards reveals
        // any temporary file left behind.
        string dest = folder.File("kept/precious.bin");
        File.WriteAllText(dest, "the user's file");
        Assert.Equal(1, Run(tool, "uncompress", damaged, dest).Code);
        Assert.Equal("the user's file", File.ReadAllText(dest));
        Assert.Equal(["precious.bin"], Directory.GetFiles(Path.GetDirectoryName(dest)!).Select(Path.GetFileName));

        // A good rewrite replaces it whole.
        Assert.Equal(0, Run(tool, "uncompress", source, dest).Code);
        using var archive = ArchiveReader.Open(dest);
        Assert.All(archive.Blocks, b => Assert.True(b.IsStoredRaw));
    }

    [Fact]
    public void Build_into_a_path_that_is_a_file_is_one_line_and_exit_2_and_the_file_is_kept()
    {
        // The path given as the output folder already exists as a file, so the tool can neither
        // create the folder nor may it replace the file.
        string notAFolder = folder.File("out.txt");
        File.WriteAllText(notAFolder, "mine");
        var result = Run(Path.Combine(AppContext.BaseDirectory, "lanternkit-bundle.dll"), "build", ContentDirectory, notAFolder);
        Assert.Equal(2, result.Code);
        Assert.Equal($"lanternkit-bundle: OUT_DIR \"{notAFolder}\" is a file; give a folder (it is made when missing)", result.Error.Trim());
        Assert.Equal("mine", File.ReadAllText(notAFolder));
    }

    /// <summary>
    /// Needs the full path of the tool's dll, and returns the exit code together with both output
    /// streams.
    /// </summary>
    static (int Code, string Output, string Error) Run(string tool, params string[] arguments) =>
        ToolProcess.Run("dotnet", [tool, .. arguments]);
}
