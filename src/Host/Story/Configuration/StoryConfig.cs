using LanternKit.Engine.Assets.Readers;

namespace LanternKit.Host.Story;

/// <summary>One story: its ordered boards and whether numeric texts are language-table ids.</summary>
[Serializable]
[DataAssetName("StoryConfig")]
public sealed class StoryConfig
{
    /// <summary>When true, a board text that is a whole number is looked up as a language-table id.</summary>
    public bool multiLanguage;

    /// <summary>The boards, played from index 0 upward; never null on a loaded asset.</summary>
    public List<StoryBoard> storyBoards = [];
}
