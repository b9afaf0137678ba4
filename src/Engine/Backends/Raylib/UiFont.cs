/*
 * Picks the font for window text once, in Load, and remembers whether it was loaded here, which
 * decides both letter spacing and whether Dispose unloads it.
 */
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace LanternKit.Engine.Backends.Raylib;

/// <summary>The window's text font: DejaVu Sans from the system when present (Latin, Greek, Cyrillic), else raylib's built-in font.</summary>
internal sealed class UiFont : IDisposable
{
    private const string SystemFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int BakedSize = 32;

    private readonly bool owned;

    private UiFont(Font font, bool owned)
    {
        Font = font;
        this.owned = owned;
    }

    public Font Font { get; }

    public static UiFont Load()
    {
        if (File.Exists(SystemFontPath))
        {
            // Range takes a start and a count, so these cover 0x20 to 0x24E, 0x370 to 0x46F and
            // 0x2000 to 0x206F.
            var codepoints = Enumerable.Range(32, 0x24F - 32).Concat(Enumerable.Range(0x370, 0x100)).Concat(Enumerable.Range(0x2000, 0x70)).ToArray();
            var font = RaylibApi.LoadFontEx(SystemFontPath, BakedSize, codepoints, codepoints.Length);
            // A font without glyphs falls through to the built-in one.
            if (font.GlyphCount > 0)
            {
                RaylibApi.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new UiFont(font, owned: true);
            }
        }
        return new UiFont(RaylibApi.GetFontDefault(), owned: false);
    }

    /// <summary>
    /// Only the built-in font gets extra spacing: 2 pixels at size 20.
    /// </summary>
    public float Spacing(float fontSize) => owned ? 0f : fontSize / 10f;

    public void Dispose()
    {
        // The built-in font belongs to raylib and must stay loaded.
        if (owned)
        {
            RaylibApi.UnloadFont(Font);
        }
    }
}
