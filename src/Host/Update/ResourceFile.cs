using System.Globalization;

namespace LanternKit.Host.Update;

/// <summary>One entry of a resource list: a file's relative name, its CRC-32 text and its size.</summary>
public sealed class ResourceFile
{
    /// <summary>Entry number given by the list's producer; copied, never interpreted.</summary>
    public int id;

    /// <summary>"/"-separated path relative to the content and resource directories.</summary>
    public string fileName = "";

    /// <summary>CRC-32 of the whole stored file as unsigned decimal text.</summary>
    public string crc = "";

    /// <summary>File size in bytes.</summary>
    public long size;

    /// <summary>SHA-256 of the whole stored file as lower-case hex; "" in lists made without it.</summary>
    public string sha256 = "";

    public ResourceFile()
    {
    }

    public ResourceFile(int id, string fileName, string crc, long size)
    {
        this.id = id;
        this.fileName = fileName;
        this.crc = crc;
        this.size = size;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "id:{0},fileName:{1},crc:{2},size:{3}", id, fileName, crc, size);
}
