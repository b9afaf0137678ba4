namespace ResUpdate;

/// <summary>What the resource list says of one story bundle, as the scripts receive it: whether it is listed, its CRC text and size.</summary>
public sealed class FavorVideoHotUpdateMeta
{
    public bool found;

    public string crc = "";

    public long size;
}
