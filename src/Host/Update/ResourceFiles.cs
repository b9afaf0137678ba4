namespace ResUpdate;

/// <summary>A resource list: the data asset "game" of "files.unity3d".</summary>
public sealed class ResourceFiles
{
    /// <summary>The entries, in the producer's order.</summary>
    public List<ResourceFile> files = [];

    /// <summary>The producer's version text; not read by the host.</summary>
    public string version = "";
}
