using LanternKit.Engine.Assets.Readers;

namespace LanternKit.Host.Resources;

/// <summary>A data asset holding a list of strings, such as the names of the assets loaded at start.</summary>
[DataAssetName("GameCore.StringArrayConfig")]
public sealed class StringArrayConfig
{
    public string[] Configs = [];
}
