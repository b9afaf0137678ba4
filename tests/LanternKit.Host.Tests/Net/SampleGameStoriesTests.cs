/*
 * Compares story tags, taken from folder names on disk, with the server's list: a listed story
 * needs a folder in either place, and a bundle folder must be listed.
 */
using LanternKit.DevServer.Game;

namespace LanternKit.Host.Tests.Net;

/// <summary>The dev game server's story list and the sample game's content agree on the stories' tags.</summary>
public class SampleGameStoriesTests
{
    [Fact]
    public void Every_listed_story_is_packaged_or_one_of_the_contents_story_bundles_and_every_bundle_is_listed()
    {
        var game = SampleGameFolder.Root;
        string[] packaged = StoryTags(Path.Combine(game, "packaged-stories"));
        string[] bundles = StoryTags(Path.Combine(game, "stories"));
        var listed = SampleGame.Stories.Select(story => story.Tag).ToArray();

        Assert.Empty(listed.Except(packaged).Except(bundles));
        Assert.Empty(bundles.Except(listed));
        // Except compares sets and would hide a tag listed twice, so duplicates are counted
        // separately.
        Assert.Equal(listed.Length, listed.Distinct().Count());
    }

    /// <summary>
    /// A folder counts as a story only if it holds a story.json.
    /// </summary>
    private static string[] StoryTags(string folder) =>
        [.. Directory.GetDirectories(folder).Where(dir => File.Exists(Path.Combine(dir, "story.json"))).Select(Path.GetFileName).OfType<string>()];
}
