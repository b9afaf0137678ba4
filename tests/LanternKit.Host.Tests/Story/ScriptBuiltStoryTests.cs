/*
 * Builds a StoryConfig inside Lua, hands it to the panel and watches it play. The constructor
 * registers the bindings, starts the Lua state and publishes the panel as a global, in that order,
 * so the script can use both the story types and the panel. The C# side then steps time and reads
 * what the panel shows.
 */
using LanternKit.Lua;
using LanternKit.Host.Boot;
using LanternKit.Host.Lua;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

/// <summary>A story a script builds in place on the host's own board list, then plays on the panel.</summary>
public sealed class ScriptBuiltStoryTests : IDisposable
{
    private readonly PanelHarness panel = new();
    private readonly LuaState lua = new();

    public ScriptBuiltStoryTests()
    {
        LuaBindings.RegisterWith(lua.Types);
        lua.Start();
        lua.SetGlobal("panel", panel.Panel);
    }

    public void Dispose()
    {
        // Lua goes first, since its global still refers to the panel.
        lua.Dispose();
        panel.Dispose();
    }

    [Fact]
    public void A_board_list_grown_and_edited_from_Lua_is_the_one_the_panel_plays()
    {
        // List positions count from 0 even in Lua. Add and Insert give first, second; "dropped"
        // lands at index 2 and is removed again; boards[1] is then the second line. The edit goes
        // through the list after the board was added, so it must reach the stored object and not a
        // copy.
        Assert.True(lua.DoString("""
            local function board(line)
                local b = StoryBoard.New()
                b.dialogue = line
                b.videoSize = Vector2(1080, 1656)
                return b
            end
            story = StoryConfig.New()
            local boards = story.storyBoards
            boards:Add(board("second"))
            boards:Insert(0, board("first"))
            boards:Add(board("dropped"))
            boards:RemoveAt(2)
            boards[1].dialogue = "second, edited"
            panel.typewriterInterval = 0.001
            panel:StartStory(story, "scripted", "Lua")
            """));
        Assert.Equal(2, lua.DoString<int>("return #story.storyBoards"));

        // At 0.001 s per character, one second is ample for the five letters of "first".
        panel.Run(1);
        Assert.Equal("first", panel.Shown);
        panel.Panel.NextStoryDialogue();
        panel.Run(1);
        Assert.Equal("second, edited", panel.Shown);
        Assert.Contains("[VideoPanel] 已加载 StoryConfig: tag=scripted, source=Lua, storyBoards.Count=2", panel.Host.Messages);
    }
}
