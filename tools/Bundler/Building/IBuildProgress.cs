namespace LanternKit.Bundler.Building;

/// <summary>Receives the steps of a build as they start.</summary>
internal interface IBuildProgress
{
    void Step(string fileName);
}
