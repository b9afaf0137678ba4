/*
 * Checks that disposing a runtime frees what it made and leaves nothing behind for the next one.
 * The test fills a first runtime with a bundle, registrations, a shader value, scene objects and
 * an audio voice, disposes it, and then looks for each of these in a second. The order matters,
 * because the static entry points such as AssetBundle and AudioSystem are used with both runtimes
 * in turn.
 */
using LanternKit.Assets.Tests.Support;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;
using LanternKit.Tests.Support;

namespace LanternKit.Assets.Tests.Loading;

/// <summary>
/// Holds no fixture field, unlike a class with one engine per test, since two runtimes must live
/// one after the other inside the test.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SecondRuntimeTests
{
    [Fact]
    public void A_runtime_made_after_another_is_disposed_starts_with_none_of_its_state()
    {
        var writer = new BundleWriter(new ArchiveWriterOptions { PrefixLength = 128 }) { Name = "first" };
        writer.AddAsset("Picture", AssetKinds.Texture, TextureCodec.EncodePng(new Texture(2, 2, "picture")));
        writer.AddAsset("Click", AssetKinds.Audio, TestWave.Make());
        // The archive is kept in memory, so the same bytes can be loaded under both runtimes.
        var bytes = new MemoryStream();
        writer.WriteTo(bytes);

        // Declared outside the using block so that they can still be examined after the first
        // runtime is gone.
        Texture picture;
        AudioClip clip;
        AudioDevice firstDevice;
        using (var first = new EngineFixture())
        {
            var bundle = AssetBundle.LoadFromMemory(bytes.ToArray(), 128)!;
            picture = bundle.LoadAsset<Texture>("Picture")!;
            clip = bundle.LoadAsset<AudioClip>("Click")!;
            first.Runtime.State.Readers.Components.RegisterWithShortName<Marker>();
            first.Runtime.State.AnimationChannels.Register(Marker.Channels);
            first.Runtime.State.ShaderGlobals.SetFloat("SceneScale", 1.5f);
            new SceneObject("Events").AddComponent<EventSystem>();
            new SceneObject("Camera").AddComponent<Camera>();
            firstDevice = AudioSystem.Device;
            var voice = firstDevice.CreateVoice();
            // These checks prove that the state was really set; without them the empty results
            // from the second runtime would prove nothing.
            Assert.NotNull(EventSystem.Current);
            Assert.NotNull(Camera.Main);
            Assert.NotNull(PropertyBindings.Bind(new SceneObject("Marked"), Marker.Channel));
            Assert.Contains(voice, firstDevice.Voices);
        }

        Assert.True(picture.IsDisposed);
        Assert.False(clip.IsLoaded);
        // The old device must refuse new voices even though a reference to it is still held.
        Assert.Throws<ObjectDisposedException>(() => firstDevice.CreateVoice());

        using var second = new EngineFixture();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(UiComponentTypes.TryGetType(nameof(Marker), out _));
        // The engine's own type is still known, so "Marker" is missing because the registry is
        // fresh and not because it is empty.
        Assert.True(UiComponentTypes.TryGetType(nameof(Text), out _));
        Assert.Null(EventSystem.Current);
        Assert.Null(Camera.Main);
        // The first runtime had set 1.5 under this name; the second reads 0 for a value it was not
        // given.
        Assert.Equal(0f, second.Runtime.State.ShaderGlobals.GetFloat("SceneScale"));
        Assert.Null(PropertyBindings.Bind(new SceneObject("Unmarked"), Marker.Channel));
        Assert.NotSame(firstDevice, AudioSystem.Device);
        Assert.Empty(AudioSystem.Device.Voices);
        // A bundle of the first runtime's name loads again: nothing of it is left to clash with.
        Assert.NotNull(AssetBundle.LoadFromMemory(bytes.ToArray(), 128));
    }

    /// <summary>
    /// Stands in for types a game adds: a component to register by short name, together with an
    /// animation channel of its own.
    /// </summary>
    private sealed class Marker : Component
    {
        public const string Channel = "marker.x";

        public static readonly IPropertyBindingProvider Channels = new Provider();

        private sealed class Provider : IPropertyBindingProvider
        {
            /// <summary>
            /// Answers only for "marker.x" and returns null for other properties. Without this
            /// provider, binding that channel finds nothing, which the second runtime shows.
            /// </summary>
            public IAnimatedFloat? Bind(SceneObject target, string property) => property == Channel ? new Slot() : null;
        }

        private sealed class Slot : IAnimatedFloat
        {
            public float Value { get; set; }
        }
    }
}
