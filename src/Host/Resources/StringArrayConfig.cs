namespace GameCore;

/// <summary>A data asset holding a list of strings, such as the names of the assets loaded at start.</summary>
public sealed class StringArrayConfig
{
    public string[] Configs = [];
}
