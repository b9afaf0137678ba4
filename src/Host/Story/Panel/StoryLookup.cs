using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

/// <summary>Finds a story by its dialogue tag: a downloaded story bundle first, then the packaged story folders.</summary>
internal static class StoryLookup
{
    /// <summary>The tag's configuration from a downloaded story bundle, else from the packaged resources.</summary>
    public static (StoryConfig? Config, string Source) Find(string dialogueTag)
    {
        if (FavorVideoResourceManager.TryGetInstance() is { } bundles
            && bundles.TryLoadStoryConfigFromLocalBundle(dialogueTag, out var downloaded, out string? bundlePath) && downloaded is not null)
        {
            return (downloaded, bundlePath!);
        }
        var packaged = StoryFolder.TryLoadPackaged(dialogueTag);
        return (packaged, "Resources");
    }

    /// <summary>
    /// A story whose downloaded bundle was found broken (and dropped) on the way is told to the scripts through
    /// <paramref name="report"/>, so they can fetch it again.
    /// </summary>
    public static void ReportCorruptBundle(Action<string>? report)
    {
        if (FavorVideoResourceManager.TryGetInstance() is not { } bundles || report is null)
            return;
        string? tag = bundles.ConsumeLastInvalidatedDialogueTag();
        if (string.IsNullOrEmpty(tag))
            return;
        try
        {
            report(tag);
        }
        catch (Exception e)
        {
            EngineLog.Warning("[VideoPanel] OnLocalFavorBundleCorrupt: " + e.Message);
        }
    }
}
