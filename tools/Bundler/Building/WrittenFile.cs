using LanternKit.Engine.Assets.Archive;

namespace LanternKit.Bundler.Building;

/// <summary>A file the build wrote, as listed in the summary and the resource list.</summary>
internal sealed record WrittenFile(string Name, long Size, string Crc, string Sha256, int AssetCount, ArchiveCompression Compression);
