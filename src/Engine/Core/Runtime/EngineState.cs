using LanternKit.Engine.Animation;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Assets.Readers;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.UI;

namespace LanternKit.Engine.Core;

/// <summary>
/// What the engine keeps for one runtime beyond its scenes: loaded bundles, asset readers and component types, the
/// audio device, animation channels, enabled event systems and cameras, shader globals and the subsystems' per-frame
/// drivers. Made with the runtime and released when it shuts down, so a second runtime starts clean.
/// </summary>
public sealed class EngineState
{
    private readonly Dictionary<Type, Component> drivers = [];

    internal EngineState()
    {
        AnimationChannels.Register(new UiPropertyProvider());
    }

    /// <summary>The bundles loaded now and the owner of each asset they gave out.</summary>
    public LoadedBundles Bundles { get; } = new();

    /// <summary>The readers bundles use, with the data and component types templates may name.</summary>
    public AssetReaders Readers { get; } = AssetReaders.CreateDefault();

    /// <summary>The device audio sources play on: silent until the backend's device is opened.</summary>
    public AudioDevice Audio { get; private set; } = new SilentAudioDevice();

    /// <summary>The property channels animation clips and tweens bind to.</summary>
    public AnimationChannels AnimationChannels { get; } = new();

    /// <summary>Named values every material can read.</summary>
    public ShaderGlobals ShaderGlobals { get; } = new();

    /// <summary>Event systems in the order they were enabled; the last one handles input.</summary>
    internal List<EventSystem> EventSystems { get; } = [];

    /// <summary>Cameras in the order they were enabled; the first one is the main camera.</summary>
    internal List<Camera> Cameras { get; } = [];

    /// <summary>A subsystem's per-frame driver: one component of its type on a scene object that survives scene loads, made on first use.</summary>
    internal T Driver<T>(string objectName) where T : Component, new()
    {
        if (drivers.TryGetValue(typeof(T), out var known) && !known.IsDestroyed)
            return (T)known;
        var host = new SceneObject(objectName);
        host.MarkSurvivesSceneLoad();
        var driver = host.AddComponent<T>();
        drivers[typeof(T)] = driver;
        return driver;
    }

    /// <summary>Makes <paramref name="device"/> the one sources created from now on play on, and closes the previous one.</summary>
    internal void UseAudio(AudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(Audio, device))
            return;
        var previous = Audio;
        Audio = device;
        previous.Dispose();
    }

    /// <summary>Unloads every bundle with its assets and closes the audio device; runs before the window closes.</summary>
    internal void Release()
    {
        Bundles.UnloadAll(unloadAllObjects: true);
        UseAudio(new SilentAudioDevice());
        EventSystems.Clear();
        Cameras.Clear();
        drivers.Clear();
    }
}
