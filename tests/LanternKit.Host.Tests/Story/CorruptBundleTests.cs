/*
 * Checks what happens when a registered download no longer matches its record at the moment its
 * story is played. The constructor loads the panel and registers a story file under a wrong size.
 * StartStoryDialogue then deletes the file, hands the tag to OnLocalFavorBundleCorrupt and warns
 * that the story was not found, all within the call, so no frame is stepped before the asserts.
 */
extern alias lanternkit;
using lanternkit::LanternKit.App.Story;
using LanternKit.Engine.Core;
using LanternKit.Lua;
using LanternKit.Host.Boot;
using LanternKit.Host.Lua;
using LanternKit.Host.Update;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

/// <summary>A story whose downloaded bundle turns out broken when it is played: the panel tells the scripts which one.</summary>
public sealed class CorruptBundleTests : IDisposable
{
    private readonly StoryVideoTestBed bed = new();
    private readonly StoryVideoPanel panel;
    private readonly string download;

    public CorruptBundleTests()
    {
        var template = PanelTemplate.Load(PanelTemplate.DefaultContentFolder, Path.Combine(bed.Host.Folder, "panel"), out var error)
            ?? throw new InvalidOperationException(error);
        panel = SceneObject.Instantiate(template).GetComponent<StoryVideoPanel>()!;
        bed.Host.Step(0);
        // The file has to exist first, because its checksum and length go into the record. The
        // checksum matches, and the size, 7 bytes too large, is what marks the download as broken.
        download = StoryVideoTestBed.WriteStory(StoryVideoTestBed.Download("s01.unity3d"), "s01");
        // Registered with a size the file does not have, as after a download cut short and registered anyway.
        bed.Manager.RegisterOrUpdateRecord("s01", "s01.unity3d", "s01", null, null, FileToCRC32.GetFileCRC32(download), new FileInfo(download).Length + 7);
    }

    public void Dispose() => bed.Dispose();

    [Fact]
    public void A_broken_download_is_dropped_and_its_tag_is_given_to_the_scripts_once()
    {
        var told = new List<string>();
        panel.OnLocalFavorBundleCorrupt = told.Add;

        panel.StartStoryDialogue("s01");

        Assert.Equal(["s01"], told);
        Assert.False(File.Exists(download));
        Assert.Contains("[VideoPanel] StoryConfig not found: s01", bed.Warnings);
        panel.StartStoryDialogue("s01"); // nothing left to report: the tag was consumed
        Assert.Equal(["s01"], told);
    }

    [Fact]
    public void A_Lua_handler_hears_of_the_broken_download_and_its_own_error_is_a_warning()
    {
        using var lua = new LuaState();
        // Types are registered before the state starts, and the panel becomes a global before the
        // chunk that assigns its handler.
        LuaBindings.RegisterWith(lua.Types);
        lua.Start();
        lua.SetGlobal("panel", panel);
        Assert.True(lua.DoString("""
            panel.OnLocalFavorBundleCorrupt = function(tag)
                told = tag
                error("refetch failed for " .. tag)
            end
            """));

        panel.StartStoryDialogue("s01");

        // The handler stores the tag before it raises its error, so the value is still there to
        // read afterwards.
        Assert.Equal("s01", lua.DoString<string>("return told"));
        var warning = Assert.Single(bed.Warnings, w => w.StartsWith("[VideoPanel] OnLocalFavorBundleCorrupt: ", StringComparison.Ordinal));
        // The 3 is the line of the error call within the chunk, so adding a line above it changes
        // this text.
        Assert.Contains(":3: refetch failed for s01", warning);
    }
}
