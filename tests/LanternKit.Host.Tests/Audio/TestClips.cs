using GameLogic;
using LanternKit.Assets.Tests.Support;
using LanternKit.Engine.Media.Audio;

namespace LanternKit.Host.Tests.Audio;

/// <summary>Short WAV clips made in memory, and an asset loader over them that counts loads and unloads per name.</summary>
internal sealed class TestClips : IDisposable
{
    private readonly Dictionary<string, AudioClip> clips = [];
    private readonly List<(string Name, Action<string, AudioClip?> Done)> deferred = [];

    public TestClips()
    {
        AudioAssets.LoadAudioClip = Load;
        AudioAssets.UnloadAsset = name => Unloads[name] = Unloads.GetValueOrDefault(name) + 1;
    }

    public Dictionary<string, int> Loads { get; } = [];

    public Dictionary<string, int> Unloads { get; } = [];

    /// <summary>Hold load answers until <see cref="Answer"/>, as an asynchronous load would.</summary>
    public bool Defer { get; set; }

    public int UnloadsOf(string name) => Unloads.GetValueOrDefault(name);

    /// <summary>Answers the held loads in the order given by indexes into the requests.</summary>
    public void Answer(params int[] order)
    {
        var held = deferred.ToArray();
        deferred.Clear();
        foreach (var i in order)
            held[i].Done(held[i].Name, Clip(held[i].Name));
    }

    public AudioClip? Clip(string name)
    {
        if (name.StartsWith("missing", StringComparison.Ordinal))
            return null;
        if (!clips.TryGetValue(name, out var clip))
        {
            clip = AudioSystem.Device.LoadClip(name, TestWave.Make(sampleRate: 8000, frames: 8000), out var error) ?? throw new InvalidOperationException(error);
            clips[name] = clip;
        }
        return clip;
    }

    public void Dispose()
    {
        AudioAssets.LoadAudioClip = static (name, done) => done(name, null);
        AudioAssets.UnloadAsset = static _ => { };
        foreach (var clip in clips.Values)
            clip.Dispose();
    }

    private void Load(string name, Action<string, AudioClip?> done)
    {
        Loads[name] = Loads.GetValueOrDefault(name) + 1;
        if (Defer)
            deferred.Add((name, done));
        else
            done(name, Clip(name));
    }
}
