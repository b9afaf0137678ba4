using System.Buffers.Binary;

namespace LanternKit.Engine.UI;

/// <summary>Turns one font of a TrueType collection (.ttc) into a plain TrueType file that raylib can read.</summary>
public static class TrueTypeCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>
    /// The bytes of font <paramref name="index"/>: the whole collection with that font's table directory copied to
    /// offset 0. Table offsets in a collection count from the start of the file, so they stay right.
    /// </summary>
    public static byte[] ExtractFont(ReadOnlySpan<byte> collection, int index)
    {
        if (!IsCollection(collection))
        {
            throw new InvalidDataException("not a TrueType collection");
        }
        var count = BinaryPrimitives.ReadInt32BigEndian(collection[8..]);
        if (index < 0 || index >= count || collection.Length < 12 + 4 * count)
        {
            throw new InvalidDataException($"the collection has {count} fonts; there is no font {index}");
        }
        var directory = (int)BinaryPrimitives.ReadUInt32BigEndian(collection[(12 + 4 * index)..]);
        if (directory < 0 || directory + 12 > collection.Length)
        {
            throw new InvalidDataException("font directory outside the file");
        }
        var tables = BinaryPrimitives.ReadUInt16BigEndian(collection[(directory + 4)..]);
        var length = 12 + 16 * tables;
        if (directory + length > collection.Length)
        {
            throw new InvalidDataException("font directory outside the file");
        }
        var font = collection.ToArray();
        collection.Slice(directory, length).CopyTo(font);
        return font;
    }
}
