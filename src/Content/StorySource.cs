/*
 * Gives story.json its shape for deserialization through the source-generated
 * StorySourceJsonContext. A key that matches no property, at the top level or in a board, raises a
 * JsonException, so a misspelt name is not silently ignored; comments and trailing commas are
 * accepted. Keys left out keep the initializers below.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace LanternKit.Content;

/// <summary>The authoring form of a story, "story.json" in the story's folder: its boards with media paths relative to the folder.</summary>
internal sealed class StorySource
{
    public const string FileName = "story.json";

    [JsonPropertyName("multiLanguage")]
    public bool MultiLanguage { get; set; }

    /// <summary>
    /// Empty when the key is absent.
    /// </summary>
    [JsonPropertyName("boards")]
    public List<Board> Boards { get; set; } = [];

    /// <summary>One board: the line, its speaker, its media and how it is shown.</summary>
    internal sealed class Board
    {
        /// <summary>
        /// Names match case-sensitively: "CharacterName" would be rejected as unknown.
        /// </summary>
        [JsonPropertyName("characterName")]
        public string CharacterName { get; set; } = "";

        [JsonPropertyName("dialogue")]
        public string Dialogue { get; set; } = "";

        /// <summary>
        /// Null when absent, unlike the text properties, which default to "".
        /// </summary>
        [JsonPropertyName("video")]
        public string? Video { get; set; }

        [JsonPropertyName("voice")]
        public string? Voice { get; set; }

        [JsonPropertyName("ambient")]
        public string? Ambient { get; set; }

        [JsonPropertyName("animatorTrigger")]
        public string AnimatorTrigger { get; set; } = "";

        /// <summary>
        /// The type does not fix the length: [640, 360] and [640] both deserialize.
        /// </summary>
        [JsonPropertyName("videoSize")]
        public float[]? VideoSize { get; set; }

        [JsonPropertyName("videoPos")]
        public float[]? VideoPos { get; set; }

        [JsonPropertyName("imageSize")]
        public float[]? ImageSize { get; set; }

        /// <summary>
        /// Absent gives 1; an explicit 0 stays 0.
        /// </summary>
        [JsonPropertyName("videoSpeed")]
        public float VideoSpeed { get; set; } = 1f;

        [JsonPropertyName("interactive")]
        public bool Interactive { get; set; }
    }
}

[JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(StorySource))]
internal sealed partial class StorySourceJsonContext : JsonSerializerContext;
