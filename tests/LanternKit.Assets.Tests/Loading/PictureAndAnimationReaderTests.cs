/*
 * Checks that pictures, materials and animator controllers are read from a bundle into engine
 * objects. Load builds a bundle from whatever the test adds and opens it, and the tests then ask
 * for the assets by name. Assets that cannot be read give null and an error line naming the asset,
 * the bundle and the reason.
 */
using System.Numerics;
using System.Text;
using LanternKit.Assets.Tests.Support;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using Raylib = Raylib_cs.Raylib;

namespace LanternKit.Assets.Tests.Loading;

[Collection(EngineCollection.Name)]
public sealed class PictureAndAnimationReaderTests : IDisposable
{
    readonly EngineFixture engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Makes a red picture with one blue pixel at (0, 0), so that a flipped image or swapped color
    /// channels would show up in the pixel checks.
    /// </summary>
    static unsafe byte[] Png(int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, new Raylib_cs.Color(255, 0, 0, 255));
        Raylib.ImageDrawPixel(ref image, 0, 0, new Raylib_cs.Color(0, 0, 255, 255));
        int size = 0;
        // Raylib picks the format from a C string, hence the written-out zero at its end and the
        // pinned pointer.
        fixed (byte* type = ".png\0"u8)
        {
            byte* data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            // The exported bytes lie in native memory, so they are copied to a managed array
            // before that memory is freed.
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            Raylib.UnloadImage(image);
            return bytes;
        }
    }

    /// <summary>
    /// The callback adds the assets before the archive is written; the offset of 128 matches the
    /// prefix length.
    /// </summary>
    AssetBundle Load(Action<BundleWriter> add)
    {
        var writer = new BundleWriter(new ArchiveWriterOptions { PrefixLength = 128 }) { Name = "pictures" };
        add(writer);
        return AssetBundle.LoadFromFile(engine.Write("pictures.unity3d", writer), 128)!;
    }

    [Fact]
    public void Pictures_load_as_textures_and_as_sprites_with_their_rectangle_pivot_and_border()
    {
        var png = Png(4, 2);
        var bundle = Load(w =>
        {
            w.AddAsset("Icon", AssetKinds.Texture, png);
            w.AddAsset("Button", AssetKinds.Sprite, png, new()
            {
                ["rect"] = new System.Text.Json.Nodes.JsonArray(1, 0, 3, 2),
                ["pivot"] = new System.Text.Json.Nodes.JsonArray(0, 1),
                ["border"] = new System.Text.Json.Nodes.JsonArray(1, 0, 1, 0),
            });
            // Twenty bytes hold the 8-byte PNG signature, the 8 bytes that open the first chunk
            // and the 4-byte width, so the header breaks off before the height.
            w.AddAsset("Broken", AssetKinds.Texture, png.AsMemory(..20));
        });

        var texture = bundle.LoadAsset<Texture>("Icon")!;
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal(new Engine.Core.Color(0, 0, 1), texture.GetPixel(0, 0));
        Assert.Equal(new Engine.Core.Color(1, 0, 0), texture.GetPixel(3, 1));

        var sprite = bundle.LoadAsset<Sprite>("Button")!;
        Assert.Equal(new RectF(1, 0, 3, 2), sprite.Rect);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal(new Vector4(1, 0, 1, 0), sprite.Border);

        // The damaged picture fails alone; the two others in the same bundle have loaded.
        Assert.Null(bundle.LoadAsset<Texture>("Broken"));
        Assert.True(engine.Log.HasStartingWith(LogType.Error, "Asset \"Broken\" of bundle \"pictures\" cannot be read: image \"Broken\" cannot be decoded"));
    }

    /// <summary>
    /// Two shader names lead to the same Default shader, and null marks a name that must be
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("UI/Default", MaterialShader.Default)]
    [InlineData("UI/DefaultGray", MaterialShader.Grayscale)]
    [InlineData("Skeleton/Default", MaterialShader.Default)]
    [InlineData("Nope/Shader", null)]
    public void Materials_name_their_shader(string shader, MaterialShader? expected)
    {
        var bundle = Load(w => w.AddAsset("UI-Mat", AssetKinds.Material, Encoding.UTF8.GetBytes($"{{\"shader\":\"{shader}\"}}")));

        var material = bundle.LoadAsset<Material>("UI-Mat");

        // A refused material is null, so the null-conditional gives null and one comparison covers
        // both outcomes.
        Assert.Equal(expected, material?.Shader);
        if (expected is null)
            Assert.True(engine.Log.HasStartingWith(LogType.Error, "Asset \"UI-Mat\" of bundle \"pictures\" cannot be read: material \"UI-Mat\" names the unknown shader \"Nope/Shader\""));
    }

    [Fact]
    public void A_controller_finds_its_states_clips_by_name_in_its_bundle()
    {
        const string clip = """{"name":"Wave","length":1,"loop":true,"curves":[]}""";
        const string controller = """{"name":"Hand","layers":[{"states":[{"name":"Idle","clip":"Wave"}],"defaultState":"Idle"}]}""";
        var bundle = Load(w =>
        {
            w.AddAsset("Wave", AssetKinds.Animation, Encoding.UTF8.GetBytes(clip));
            w.AddAsset("Hand", AssetKinds.AnimatorController, Encoding.UTF8.GetBytes(controller));
        });

        var hand = bundle.LoadAsset<AnimatorController>("Hand")!;

        // The state's clip is the very object the bundle hands out for "Wave", not a second
        // reading of it.
        Assert.Same(bundle.LoadAsset<AnimationClip>("Wave"), Assert.Single(hand.Clips));
        // The default state is given by name in the JSON and must resolve to the state of that
        // name in the layer.
        Assert.Equal("Idle", hand.Layers[0].DefaultState!.Name);
    }
}
