namespace LanternKit.Engine.Media.Textures;

/// <summary>How a material shades what it draws.</summary>
public enum MaterialShader
{
    /// <summary>Texture times vertex colour.</summary>
    Default,

    /// <summary>The same, turned to its luminance: a disabled or locked look.</summary>
    Grayscale,
}
