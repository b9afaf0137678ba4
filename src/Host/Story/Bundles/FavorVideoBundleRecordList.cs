namespace LanternKit.Host.Story;

/// <summary>The content of the story-video index file: every record, in the order written.</summary>
[Serializable]
public sealed class FavorVideoBundleRecordList
{
    public List<FavorVideoBundleRecord?>? items = [];
}
