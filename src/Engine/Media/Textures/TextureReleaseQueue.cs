namespace LanternKit.Engine.Media.Textures;

/// <summary>GPU ids of disposed textures, queued from any thread for the backend that uploaded them to free on the main thread.</summary>
internal sealed class TextureReleaseQueue
{
    private readonly Lock gate = new();
    private readonly List<uint> released = [];

    internal void Add(uint gpuId)
    {
        lock (gate)
        {
            released.Add(gpuId);
        }
    }

    /// <summary>Moves the queued ids into <paramref name="into"/>.</summary>
    internal void TakeAll(List<uint> into)
    {
        lock (gate)
        {
            into.AddRange(released);
            released.Clear();
        }
    }
}
