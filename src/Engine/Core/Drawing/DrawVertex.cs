using System.Numerics;
using System.Runtime.InteropServices;

namespace LanternKit.Engine.Core;

/// <summary>One corner of a drawn triangle: a position in window pixels, a texture coordinate and an 8-bit RGBA colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex(Vector2 position, Vector2 uv, uint rgba)
{
    public Vector2 Position = position;

    /// <summary>Texture coordinate, (0, 0) at the texture's top-left corner.</summary>
    public Vector2 Uv = uv;

    /// <summary>Colour packed as R | G &lt;&lt; 8 | B &lt;&lt; 16 | A &lt;&lt; 24.</summary>
    public uint Rgba = rgba;

    public static uint Pack(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
    }
}
