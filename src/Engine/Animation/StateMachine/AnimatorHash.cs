using System.IO.Hashing;
using System.Text;

namespace LanternKit.Engine.Animation;

/// <summary>The integer ids of state names, full paths ("Base Layer.Idle"), tags and parameters: CRC-32 of the UTF-8 text.</summary>
public static class AnimatorHash
{
    public static int Of(string text) => unchecked((int)Crc32.HashToUInt32(Encoding.UTF8.GetBytes(text ?? "")));
}
