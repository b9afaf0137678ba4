namespace LanternKit.DevServer.Game;

/// <summary>The sample game's data the development server answers with: the stories it announces and the sample key.</summary>
public static class SampleGame
{
    /// <summary>The sample TEA key the sample game's settings carry; a real deployment has its own.</summary>
    public static readonly int[] SampleTeaKey = [19088743, -1985229329, 324508639, -610839777];

    public static readonly (string Tag, string Title)[] Stories =
    [
        ("story_lantern", "The Lantern Keeper"),
        ("story_harbour", "Night at the Harbour"),
        ("story_garden", "The Glass Garden"),
    ];
}
