/*
 * Checks how a data asset refers to other assets by name, in the form {"$asset":"name"}. A
 * ClipSheet is stored as JSON in a bundle, and loading it looks each name up in that bundle and
 * then in its dependencies. Serialize goes the other way and writes the names back. A name that is
 * not found only leaves a gap with a warning, while a reference in the wrong form makes the whole
 * asset fail.
 */
using System.Text;
using System.Text.Json.Nodes;
using LanternKit.Assets.Tests.Support;
using LanternKit.Tests.Support;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Assets.Readers;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.Media.Video;

namespace LanternKit.Assets.Tests.Loading;

/// <summary>A data type holding other assets, as story configurations hold their clips.</summary>
public sealed class ClipSheet
{
    /// <summary>
    /// The JSON keys are the field names as spelled here, so renaming a field breaks the sheets
    /// below.
    /// </summary>
    public string title = "";
    public VideoClip? video;
    /// <summary>
    /// Entries may be null: a null in the JSON or a name not found keeps its place in the list.
    /// </summary>
    public List<AudioClip?> sounds = [];
}

[Collection(EngineCollection.Name)]
public sealed class DataAssetReferenceTests : IDisposable
{
    readonly EngineFixture engine = new();

    /// <summary>
    /// Field initializers run before this body, so the engine exists by the time the type is
    /// registered. It must be registered before a sheet is loaded.
    /// </summary>
    public DataAssetReferenceTests() => AssetBundle.Readers.Data.Register<ClipSheet>();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The metadata names the type the JSON is to be read as, using the same TypeNameOf the reader
    /// offers.
    /// </summary>
    static void AddSheet(BundleWriter writer, string json) =>
        writer.AddAsset("Sheet", AssetKinds.Data, Encoding.UTF8.GetBytes(json),
            new JsonObject { [AssetKinds.DataTypeKey] = DataAssetReader.TypeNameOf(typeof(ClipSheet)) });

    /// <summary>
    /// The name here sets only the file name; the bundle's own name comes from the writer. These
    /// archives have no prefix set, so no offset is passed.
    /// </summary>
    AssetBundle Load(string name, BundleWriter writer) => AssetBundle.LoadFromFile(engine.Write(name + ".unity3d", writer))!;

    [Fact]
    public void Named_assets_resolve_in_the_same_bundle_then_its_dependencies_and_write_back_by_name()
    {
        var shared = new BundleWriter { Name = "shared" };
        shared.AddAsset("Rain", AssetKinds.Audio, TestWave.Make());
        // Has to be loaded before the sheet is read, as "Rain" exists only in this bundle.
        Load("shared", shared);
        var story = new BundleWriter(new ArchiveWriterOptions { Compression = ArchiveCompression.Lz4 }) { Name = "story" };
        story.Dependencies.Add("shared");
        story.AddAsset("Clip", AssetKinds.Video, SampleContent.Binary(4000, 1));
        story.AddAsset("Voice", AssetKinds.Audio, TestWave.Make());
        // "clip" in lower case must find "Clip", "Voice" lies in the same bundle, "Rain" in the
        // dependency, and the last entry is a plain null.
        AddSheet(story, """{"title":"t","video":{"$asset":"clip"},"sounds":[{"$asset":"Voice"},{"$asset":"Rain"},null]}""");

        var sheet = Load("story", story).LoadAsset<ClipSheet>("Sheet")!;

        Assert.Equal("Clip", AssetBundle.NameOf(sheet.video!));
        Assert.Equal(["Voice", "Rain"], sheet.sounds.Take(2).Select(s => AssetBundle.NameOf(s!)));
        Assert.Null(sheet.sounds[2]);
        // Writing uses the name the asset has in its bundle, so "clip" comes back as "Clip"; the
        // rest equals the input.
        Assert.Equal("""{"title":"t","video":{"$asset":"Clip"},"sounds":[{"$asset":"Voice"},{"$asset":"Rain"},null]}""",
            Encoding.UTF8.GetString(DataAssetReader.Serialize(sheet)));
    }

    [Fact]
    public void A_name_no_bundle_holds_leaves_the_field_empty_with_a_warning()
    {
        var story = new BundleWriter { Name = "story" };
        story.AddAsset("Voice", AssetKinds.Audio, TestWave.Make());
        // "Voice" does exist, but as a sound, so it cannot fill a video field and is reported like
        // the missing "Gone".
        AddSheet(story, """{"video":{"$asset":"Voice"},"sounds":[{"$asset":"Gone"}]}""");

        var sheet = Load("story", story).LoadAsset<ClipSheet>("Sheet")!;

        Assert.Null(sheet.video);
        Assert.Null(Assert.Single(sheet.sounds));
        Assert.True(engine.Log.Has(LogType.Warning, "Data asset \"Sheet\": no asset \"Voice\" of type VideoClip in the bundle or its dependencies."));
        Assert.True(engine.Log.Has(LogType.Warning, "Data asset \"Sheet\": no asset \"Gone\" of type AudioClip in the bundle or its dependencies."));
    }

    /// <summary>
    /// The forms are a bare string, an object without "$asset", one with a further key, and a name
    /// that is not a string.
    /// </summary>
    [Theory]
    [InlineData("""{"video":"Clip"}""")]
    [InlineData("""{"video":{"name":"Clip"}}""")]
    [InlineData("""{"video":{"$asset":"Clip","extra":1}}""")]
    [InlineData("""{"video":{"$asset":3}}""")]
    public void A_reference_in_another_form_makes_the_asset_unreadable(string json)
    {
        var story = new BundleWriter { Name = "story" };
        // The clip is present, so the failure comes from the form of the reference and not from a
        // missing asset.
        story.AddAsset("Clip", AssetKinds.Video, SampleContent.Binary(100, 1));
        AddSheet(story, json);

        Assert.Null(Load("story", story).LoadAsset<ClipSheet>("Sheet"));
        Assert.True(engine.Log.HasStartingWith(LogType.Error, "Asset \"Sheet\" of bundle \"story\" cannot be read: data asset 'Sheet' is not a valid ClipSheet"));
    }

    [Fact]
    public void An_asset_not_from_a_bundle_cannot_be_written_by_name()
    {
        // This clip was made directly in memory and belongs to no bundle, so there is no name to
        // write for it.
        var sheet = new ClipSheet { video = new VideoClip("loose", VideoSource.FromMemory(new byte[] { 1 }, "loose"), default) };

        Assert.Throws<System.Text.Json.JsonException>(() => DataAssetReader.Serialize(sheet));
    }
}
