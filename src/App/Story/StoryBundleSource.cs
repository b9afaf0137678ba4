using LanternKit.Engine.Assets;
using LanternKit.Host.Boot;
using LanternKit.Host.Story;

namespace LanternKit.App.Story;

/// <summary>
/// A built story bundle ("lz4/favourvideos/&lt;tag&gt;.unity3d", as the bundle tool writes it) as the previewer's source:
/// loaded as the game loads a downloaded one, from an uncompressed copy so its clips stream, with the story named
/// by the tag or else the bundle's only story.
/// </summary>
internal static class StoryBundleSource
{
    public static bool TryLoad(string file, string tag, string cacheFolder, out StoryConfig config, out string loadedFrom, out string error)
    {
        config = new StoryConfig();
        error = "";
        loadedFrom = UnityFsUncompress.TryEnsureUncompressedCopy(file, cacheFolder, out var copy) && copy is not null ? copy : file;
        if (FavorVideoResourceManager.LoadFavorVideoBundle(loadedFrom) is not { } bundle)
        {
            error = $"{file} is not a story bundle that can be loaded; give a bundle built by lanternkit-bundle, or a story folder";
            return false;
        }
        var stories = bundle.LoadAllAssets<StoryConfig>();
        var named = bundle.LoadAsset<StoryConfig>(tag);
        if (named is null && stories.Length != 1)
        {
            error = stories.Length == 0
                ? $"{file} holds no story"
                : $"{file} holds {stories.Length} stories and none is named {tag}; give the tag of one: {string.Join(", ", stories.Select(s => AssetBundle.NameOf(s)))}";
            return false;
        }
        config = named ?? stories[0];
        config.storyBoards ??= [];
        return true;
    }
}
