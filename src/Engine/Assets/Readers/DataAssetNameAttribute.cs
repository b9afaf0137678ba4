namespace LanternKit.Engine.Assets.Readers;

/// <summary>The name a data type is stored under in bundle catalogs, kept when the type moves to another C# namespace.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class DataAssetNameAttribute(string name) : Attribute
{
    /// <summary>The stored name ("ResUpdate.ResourceFiles").</summary>
    public string Name { get; } = name;
}
