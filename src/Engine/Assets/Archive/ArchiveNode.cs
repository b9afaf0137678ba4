namespace LanternKit.Engine.Assets.Archive;

/// <summary>A named byte range of an archive's uncompressed data.</summary>
public sealed record ArchiveNode(long Offset, long Size, uint Flags, string Path);
