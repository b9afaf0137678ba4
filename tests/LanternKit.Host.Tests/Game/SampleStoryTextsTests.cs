/*
 * Runs the game's Logic/Texts.lua in a bare Lua state with the host's exports registered, and
 * looks up every non-blank dialogue and characterName of the story.json files. The language is
 * chosen through a preference, and the test judges each answer by whether it contains Chinese
 * characters. Failing texts are collected first, so one run names them all.
 */
using System.Text.Json;
using LanternKit.Host.Boot;
using LanternKit.Host.Lua;
using LanternKit.Lua;

namespace LanternKit.Host.Tests.Game;

/// <summary>Every line and speaker of the sample stories is shown in the player's language through the sample
/// game's own text lookup, so a story line edited without its translation fails here by name.</summary>
public sealed class SampleStoryTextsTests : IDisposable
{
    private readonly HostTestRuntime host = new();
    private readonly LuaState state = new();

    public SampleStoryTextsTests()
    {
        state.Types.Register(LuaBindings.Exports);
        state.Start();
        // The script becomes the body of a function called at once, so its return value lands in
        // the global Texts. The line break before end keeps a closing line comment in the script
        // from swallowing it.
        state.DoString<object>("Texts = (function()\n" + SampleGameFolder.Script("Logic/Texts.lua") + "\nend)()");
    }

    public void Dispose()
    {
        // The Lua state closes first, while the host runtime its exports work with still exists.
        state.Dispose();
        host.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_sample_story_text_shows_in_the_chosen_language(int language)
    {
        host.Runtime.Preferences.SetInt("multi_language", language);
        var untranslated = new List<string>();
        foreach (var text in SampleStoryTexts())
        {
            // The long bracket passes quotes and backslashes unescaped; a text containing ]==]
            // would end it early. A nil answer counts as the text shown unchanged.
            var shown = state.DoString<string?>("return GetLanguageStrByStr([==[" + text + "]==])") ?? text;
            // Language 0 must show Chinese and language 1 must not, so a Chinese line without a
            // translation is listed under 1.
            if (HasChinese(shown) != (language == 0))
                untranslated.Add(text + " -> " + shown);
        }
        Assert.Empty(untranslated);
    }

    private static bool HasChinese(string text) => text.Any(c => c is >= '\u4e00' and <= '\u9fff');

    private static IEnumerable<string> SampleStoryTexts()
    {
        var files = Directory.GetFiles(Path.Combine(SampleGameFolder.Root, "stories"), "story.json", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(SampleGameFolder.Root, "packaged-stories"), "story.json", SearchOption.AllDirectories));
        foreach (var file in files)
        {
            using var story = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var board in story.RootElement.GetProperty("boards").EnumerateArray())
            {
                foreach (var field in new[] { "dialogue", "characterName" })
                {
                    if (board.TryGetProperty(field, out var value) && value.GetString() is { } text && !string.IsNullOrWhiteSpace(text))
                        yield return text;
                }
            }
        }
    }
}
