namespace LanternKit.Host.Story;

/// <summary>What the story-video index knows of one downloaded story bundle: where it is and the size and CRC it must have.</summary>
[Serializable]
public sealed class FavorVideoBundleRecord
{
    /// <summary>The story key; the record's identity.</summary>
    public string? dialogueTag;

    /// <summary>Group of the story; the tag by default, not read by the host.</summary>
    public string? groupId;

    /// <summary>The bundle's file name; of a path only the last component is used.</summary>
    public string? fileName;

    /// <summary>Location of the bundle relative to the bundle root folder.</summary>
    public string? localRelativePath;

    /// <summary>Name of the story configuration asset inside the bundle.</summary>
    public string? configAssetName;

    /// <summary>Opaque version text; stored, never interpreted.</summary>
    public string? version;

    /// <summary>Expected CRC-32 text of the file; "" or "-" skips the CRC test.</summary>
    public string? crc;

    /// <summary>Expected file size in bytes; 0 or less skips the size test.</summary>
    public long size;
}
