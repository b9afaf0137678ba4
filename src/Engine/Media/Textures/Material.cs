namespace LanternKit.Engine.Media.Textures;

/// <summary>A named way of shading UI drawing; assets may define more, the two built-in ones are always there.</summary>
public sealed class Material(string name, MaterialShader shader = MaterialShader.Default)
{
    /// <summary>The name of the gray UI material.</summary>
    public const string GrayName = "UI-DefaultGray";

    /// <summary>The material every graphic uses unless it is given another.</summary>
    public static Material DefaultUI { get; } = new("Default UI Material");

    /// <summary>The built-in "UI-DefaultGray": draws everything in gray tones.</summary>
    public static Material DefaultGray { get; } = new(GrayName, MaterialShader.Grayscale);

    public string Name { get; } = name;

    public MaterialShader Shader { get; } = shader;

    public override string ToString() => Name;
}
