using LanternKit.Engine.Assets.Readers;

namespace LanternKit.Host.Update;

/// <summary>A resource list: the data asset "game" of "files.unity3d".</summary>
[DataAssetName("ResUpdate.ResourceFiles")]
public sealed class ResourceFiles
{
    /// <summary>The entries, in the producer's order.</summary>
    public List<ResourceFile> files = [];

    /// <summary>The content version ("1.1.0"); with a content key the update refuses a signed list below the highest it verified.</summary>
    public string version = "";

    /// <summary>When the list goes stale, as ISO 8601 UTC ("2027-02-01T00:00:00Z"); "" for never. A stale list is refused.</summary>
    public string expires = "";
}
