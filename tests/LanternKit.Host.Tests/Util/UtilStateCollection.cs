namespace LanternKit.Host.Tests.Util;

/// <summary>Tests that replace the utilities' static clock or error sink; they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UtilStateCollection
{
    public const string Name = "Util static state";
}
