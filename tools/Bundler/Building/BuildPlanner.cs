using LanternKit.Content;
using LanternKit.Host.Boot;

namespace LanternKit.Bundler.Building;

/// <summary>Reads a content folder and its build description into a checked <see cref="BuildPlan"/>; every mistake is a <see cref="UsageException"/>.</summary>
internal static class BuildPlanner
{
    /// <summary>Name of the text asset that lists every script.</summary>
    public const string InitLuasName = ContentPlanner.InitLuasName;

    public static BuildPlan Plan(string contentDirectory)
    {
        try
        {
            var plan = ContentPlanner.Plan(contentDirectory, HostContentTypes.Create(), decodeMedia: true);
            return new BuildPlan(plan.Version, plan.PrefixLength, plan.Bundles);
        }
        catch (ContentException e)
        {
            throw new UsageException(e.Message);
        }
    }

    /// <summary>The text asset name of a script module: "Logic/Game" becomes "Logic%Game%64".</summary>
    public static string ScriptAssetName(string module) => ContentPlanner.ScriptAssetName(module);
}
