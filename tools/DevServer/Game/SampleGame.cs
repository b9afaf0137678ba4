namespace LanternKit.DevServer.Game;

/// <summary>The sample game's data the development server answers with: the stories it announces and the sample key.</summary>
public static class SampleGame
{
    /// <summary>The sample TEA key the sample game's settings carry; a real deployment has its own.</summary>
    public static readonly int[] SampleTeaKey = [19088743, -1985229329, 324508639, -610839777];

    /// <summary>
    /// The stories of the list: the packaged one, then the story bundles the sample content serves as
    /// "lz4/favourvideos/&lt;tag&gt;.unity3d" (game/stories), which the game downloads on demand.
    /// </summary>
    public static readonly (string Tag, string Title)[] Stories =
    [
        ("story_lantern", "The Lantern Keeper"),
        ("lantern_fair", "The Lantern Fair"),
        ("night_letter", "A Letter at Night"),
        ("rainy_station", "Rainy Station"),
    ];
}
