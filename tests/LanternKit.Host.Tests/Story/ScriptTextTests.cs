/*
 * Runs a small set of Lua scripts beside the story panel and checks what passes between them. The
 * constructor writes Main.lua under a temporary resource root but does not run it; a test that
 * needs the scripts calls StartScripts, and one leaves them off to see the fallback.
 * ResolveStoryText picks a language function by the kind of text and by the multiLanguage flag of
 * the story last played, so a story is played before texts are resolved. Lua counters record how
 * often the music is muted and restored.
 */
using LanternKit.Host.Audio;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Story;

/// <summary>Board texts resolved through the game scripts' language functions, and the scripts' music silenced for a story.</summary>
public sealed class ScriptTextTests : IDisposable
{
    /// <summary>
    /// GetLanguageStrById must stay on the second line, because a test expects the error position
    /// "Main.lua:2". An empty string from either language function means that there is no text.
    /// </summary>
    private const string Scripts = """
        function Main() end
        function GetLanguageStrById(id) if id == 666 then error("table broken") end if id == 1203 then return "灯笼 #" .. id end return "" end
        function GetLanguageStrByStr(key) if key == "greeting" then return "你好" end return "" end
        SoundManager = { muted = 0, restored = 0 }
        function SoundManager.MuteBGMForVideo() SoundManager.muted = SoundManager.muted + 1 end
        function SoundManager.RestoreBGMAfterVideo() SoundManager.restored = SoundManager.restored + 1 end
        """;

    private readonly PanelHarness panel = new();

    public ScriptTextTests()
    {
        // The resource root is static and has to point into this harness's folder before InitLua
        // looks for Main.lua.
        AppConst.GameResRealPath = Path.Combine(panel.Host.Folder, "ManagedResources");
        var main = Path.Combine(AppConst.GameResRealPath, "~Lua", "Main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        File.WriteAllText(main, Scripts);
    }

    public void Dispose()
    {
        App.LuaMgr.Close();
        panel.Dispose();
    }

    private void StartScripts()
    {
        App.LuaMgr.InitLua();
        App.LuaMgr.InitStart();
        // Fails here if the scripts did not come up. Otherwise the texts would fall back to their
        // raw form, and the cases that expect raw text would pass for the wrong reason.
        Assert.True(App.LuaMgr.CanUseLua());
    }

    /// <summary>
    /// Numbers are looked up by id only in a multi-language story, while "greeting" is looked up by
    /// key even without the flag. When the function returns an empty string, as for 77 or
    /// "unknown-key", the raw text is shown.
    /// </summary>
    [Theory]
    [InlineData(false, "1203", "1203")]        // a number is shown as written when the story is not multi-language
    [InlineData(true, "1203", "灯笼 #1203")]
    [InlineData(true, "  1203 ", "灯笼 #1203")] // blanks around the number: still the id path
    [InlineData(true, "77", "77")]              // no text for the id
    [InlineData(false, "greeting", "你好")]
    [InlineData(false, "unknown-key", "unknown-key")]
    [InlineData(false, "", "")]
    public void Texts_go_through_the_language_functions(bool multiLanguage, string raw, string shown)
    {
        StartScripts();
        panel.Play(new StoryConfig { multiLanguage = multiLanguage, storyBoards = [PanelHarness.Board("x")] });
        Assert.Equal(shown, panel.Panel.ResolveStoryText(raw));
    }

    [Fact]
    public void A_script_error_in_the_language_function_is_one_warning_and_the_text_is_shown_as_written()
    {
        StartScripts();
        panel.Play(new StoryConfig { multiLanguage = true, storyBoards = [PanelHarness.Board("x")] });

        // The id 666 makes the Lua function raise an error; the panel catches it and gives back
        // the raw text.
        Assert.Equal("666", panel.Panel.ResolveStoryText("666"));
        var warning = Assert.Single(panel.Host.Lines, l => l.Type == LanternKit.Engine.Core.LogType.Warning && l.Message.StartsWith("[VideoPanel] ResolveStoryText failed id=666 err=", StringComparison.Ordinal));
        Assert.Contains("Main.lua:2: table broken", warning.Message);
        // The failure must stay a warning: nothing may be logged as an error or an exception.
        Assert.DoesNotContain(panel.Host.Lines, l => l.Type is LanternKit.Engine.Core.LogType.Error or LanternKit.Engine.Core.LogType.Exception);
    }

    [Fact]
    public void Without_running_scripts_every_text_is_shown_as_written()
    {
        // StartScripts is left out on purpose. Both a number and a key must come back unchanged,
        // even in a multi-language story.
        panel.Play(new StoryConfig { multiLanguage = true, storyBoards = [PanelHarness.Board("x")] });
        Assert.Equal(("1203", "greeting"), (panel.Panel.ResolveStoryText("1203"), panel.Panel.ResolveStoryText("greeting")));
    }

    [Fact]
    public void The_scripts_music_is_silenced_once_per_story_and_restored_once()
    {
        StartScripts();
        panel.Play(PanelHarness.Board("x"), PanelHarness.Board("y"));
        // A second story starts while the first is still open. The music is already muted, so the
        // count must stay at 1.
        panel.Play(PanelHarness.Board("x"), PanelHarness.Board("y"));
        Assert.Equal(1, App.LuaMgr.DoString<int>("return SoundManager.muted"));
        panel.Panel.StopStoryDialogue();
        // Stopping again with no story open must not restore the music a second time.
        panel.Panel.StopStoryDialogue();
        Assert.Equal(1, App.LuaMgr.DoString<int>("return SoundManager.restored"));
        Assert.Equal(["[VideoPanel] BGM muted for video", "[VideoPanel] BGM restored after video"],
            panel.Host.Messages.Where(m => m.StartsWith("[VideoPanel] BGM", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_scripts_reach_the_panel_and_its_story_records()
    {
        StartScripts();
        // The chunk creates a board, sets a callback on the panel and then asks for a tag that
        // does not exist. That must end in a message and not in a Lua error, or boardText would
        // never be set.
        App.LuaMgr.DoString<object>("""
            local board = StoryBoard.New()
            board.dialogue = "脚本里的台词"
            board.characterName = "林"
            VideoPanel.instance.OnDialogueFinished = function() finishedFromLua = true end
            VideoPanel.Show("no-such-tag", function() end)
            boardText = board.dialogue
            """);
        Assert.Equal("脚本里的台词", App.LuaMgr.DoString<string>("return boardText"));
        Assert.Contains("[VideoPanel] StoryConfig not found: no-such-tag", panel.Host.Messages);
        panel.Panel.StartStory(new StoryConfig { storyBoards = [PanelHarness.Board("x")] }, "lua", "Code");
        panel.Panel.FinishStoryDialogue();
        // The callback assigned before Show does not run at this finish. Comparing with true turns
        // the unset global into false, so a bool comes back.
        Assert.False(App.LuaMgr.DoString<bool>("return finishedFromLua == true"));
        Assert.True(App.LuaMgr.DoString<bool>("return VideoPanel.instance.LastFinishWasSkipAll"));
    }
}
