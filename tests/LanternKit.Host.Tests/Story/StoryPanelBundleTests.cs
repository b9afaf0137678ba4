
/*
 * Checks that the story panel, started by tag alone, plays a bundle lying in the download folder;
 * the board's text shows that the bundle's content arrived, and the log line that the local file
 * was used.
 */
namespace LanternKit.Host.Tests.Story;

public sealed class StoryPanelBundleTests
{
    [Fact]
    public void The_panel_plays_a_downloaded_story_from_its_bundle()
    {
        using var panel = new PanelHarness();
        // Other tests leave the update's roots behind; this story is downloaded into this runtime's folder.
        LanternKit.Host.Update.UpdateConfigs.PersistentDataPath = LanternKit.Host.Config.AppConst.PersistentDataPath;
        StoryVideoTestBed.WriteStory(StoryVideoTestBed.Download("s01.unity3d"), "s01", dialogue: "from the bundle");

        panel.Panel.StartStoryDialogue("s01");

        // Read straight after the start, with no clock step between, so the panel has to open and
        // load its config within the call.
        Assert.True(panel.Find("Panel").ActiveSelf);
        Assert.Equal("from the bundle", panel.Panel.storyConfig!.storyBoards[0].dialogue);
        Assert.Contains(panel.Host.Messages, m => m.StartsWith("[FavorVideo] 命中本地 AB: ", StringComparison.Ordinal));
        LanternKit.Host.Update.UpdateConfigs.PersistentDataPath = "";
    }
}
