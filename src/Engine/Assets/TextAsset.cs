using System.Text;

namespace LanternKit.Engine.Assets;

/// <summary>A text or byte asset: scripts, tables and other files kept as they were.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    string? text;

    /// <summary>The asset's name in its bundle.</summary>
    public string Name { get; } = name;

    /// <summary>The bytes as stored.</summary>
    public byte[] Bytes { get; } = bytes;

    /// <summary>The bytes read as UTF-8, without a leading byte-order mark.</summary>
    public string Text => text ??= Encoding.UTF8.GetString(WithoutByteOrderMark(Bytes));

    static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(Encoding.UTF8.Preamble) ? bytes[Encoding.UTF8.Preamble.Length..] : bytes;
}
