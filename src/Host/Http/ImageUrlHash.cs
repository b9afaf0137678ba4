namespace LanternKit.Host.Http;

/// <summary>The 32-bit hash that keys downloaded pictures by address: FNV-1a over the UTF-16 units, the same on every launch.</summary>
internal static class ImageUrlHash
{
    public static int Of(string url)
    {
        var hash = 2166136261u;
        foreach (var unit in url)
        {
            hash = (hash ^ unit) * 16777619u;
        }
        return unchecked((int)hash);
    }
}
