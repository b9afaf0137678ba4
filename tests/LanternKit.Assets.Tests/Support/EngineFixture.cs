using LanternKit.Engine.Assets;
using LanternKit.Tests.Support;

namespace LanternKit.Assets.Tests.Support;

/// <summary>Tests that run an engine: one runtime at a time, so they never run in parallel with each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine runtime";
}

/// <summary>The asset tests' headless runtime, which also writes bundles into its folder.</summary>
internal sealed class EngineFixture() : HeadlessTestRuntime("lanternkit-assets-")
{
    /// <summary>Writes a bundle into the runtime's folder and returns its path.</summary>
    public string Write(string fileName, BundleWriter writer)
    {
        var path = FilePath(fileName);
        writer.WriteToFile(path);
        return path;
    }
}
