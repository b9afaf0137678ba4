namespace LanternKit.Engine.Assets.Archive;

/// <summary>Compression code of an archive's blocks info or of one data block (the low six flag bits).</summary>
public enum ArchiveCompression
{
    None = 0,
    Lzma = 1,
    Lz4 = 2,
    Lz4HC = 3,
}
