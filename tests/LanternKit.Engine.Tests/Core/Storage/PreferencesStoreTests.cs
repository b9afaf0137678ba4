/*
 * Tests that preferences survive a round trip through their file and that damaged files do as
 * little harm as possible. Each test works on one file in its own temp folder, either saved by a
 * store or written by hand, and then opens a new PreferencesStore on it, since loading happens on
 * construction.
 */
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Tests;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-prefs-").FullName;

    private string FilePath => Path.Combine(folder, PreferencesStore.FileName);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_survive_a_save_and_reload_with_their_types()
    {
        var store = new PreferencesStore(FilePath);
        store.SetInt("gameStart", 2);
        store.SetFloat("MusicVolumeKey", 0.75f);
        store.SetString("name", "灯笼");
        store.Save();

        // A second store has to read the file, so the values can't come from the first one's
        // memory.
        var reloaded = new PreferencesStore(FilePath);
        Assert.Equal(2, reloaded.GetInt("gameStart"));
        Assert.Equal(0.75f, reloaded.GetFloat("MusicVolumeKey"));
        Assert.Equal("灯笼", reloaded.GetString("name"));
        Assert.Equal(0, reloaded.GetInt("MusicVolumeKey")); // a float key is not an int
        // No temporary file may be left beside the real one after a save.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// The cases are an empty file, JSON cut off in the middle, and valid JSON whose root is an
    /// array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"int\": {\"a\": 1")]
    [InlineData("[1, 2]")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = new PreferencesStore(FilePath);
        Assert.False(store.HasKey("a"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".unreadable"));
    }

    [Fact]
    public void An_entry_of_the_wrong_type_is_dropped_and_the_rest_kept()
    {
        // "bad" holds a string inside the int section, next to a valid "good" entry. Only that
        // entry is lost, not its section or the file.
        File.WriteAllText(FilePath, "{\"int\": {\"good\": 4, \"bad\": \"x\"}, \"string\": {\"s\": \"v\"}}");
        var store = new PreferencesStore(FilePath);
        Assert.Equal(4, store.GetInt("good"));
        Assert.False(store.HasKey("bad"));
        Assert.Equal("v", store.GetString("s"));
    }
}
