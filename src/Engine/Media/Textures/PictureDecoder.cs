using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Readers;

namespace LanternKit.Engine.Media.Textures;

/// <summary>Turns PNG or JPEG bytes from outside the bundles (downloads, files) into an RGBA texture.</summary>
public static class PictureDecoder
{
    /// <summary>False, with the reason in <paramref name="error"/>, when the bytes are not a PNG or JPEG picture that decodes.</summary>
    public static bool TryDecode(string name, byte[] bytes, out Texture? picture, out string error)
    {
        try
        {
            picture = ImageDecoder.Decode(name, bytes);
            error = "";
            return true;
        }
        catch (ArchiveFormatException ex)
        {
            picture = null;
            error = ex.Message;
            return false;
        }
    }
}
