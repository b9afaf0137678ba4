using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

// Loading a story's bundle (its uncompressed copy when one can be made) and its StoryConfig; loaded bundles stay for the process.
public sealed partial class FavorVideoResourceManager
{
    readonly Dictionary<string, (string Stamp, string Copy)> verifiedCopies = new(StringComparer.Ordinal);

    /// <summary>
    /// The story's configuration from its local bundle, with the path it was loaded from; false (logged) when there is no
    /// bundle, it does not load (a broken download is invalidated) or it holds no StoryConfig.
    /// </summary>
    public bool TryLoadStoryConfigFromLocalBundle(string? dialogueTag, out StoryConfig? config, out string? sourcePath)
    {
        config = null;
        sourcePath = null;
        if (string.IsNullOrEmpty(dialogueTag))
            return false;
        EnsureRecordsLoaded();
        var record = recordMap.GetValueOrDefault(dialogueTag);

        string? source = FindExistingBundlePath(dialogueTag);
        if (string.IsNullOrEmpty(source) || !File.Exists(source))
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "[FavorVideo] 未找到本地 AB dialogueTag={0}", dialogueTag));
            return false;
        }

        string loadPath = source;
        if (TryEnsureCopy(source, out string? copy))
            loadPath = copy;
        else
            EngineLog.Warning("[FavorVideo] 解压落盘失败，回退源包（真机视频可能黑屏）: " + source);

        if (!bundleCache.TryGetValue(loadPath, out var bundle) || !bundle.IsLoaded)
        {
            bundle = LoadFavorVideoBundle(loadPath);
            if (bundle is null)
            {
                EngineLog.Warning("[FavorVideo] 本地 AB 加载失败: " + loadPath);
                if (!string.Equals(loadPath, source, StringComparison.OrdinalIgnoreCase))
                {
                    UnityFsUncompress.TryDeleteUncompressedCopy(loadPath);
                    EngineLog.Warning("[FavorVideo] 未压缩缓存无效，已删除缓存并保留 CRC 源包: " + source);
                }
                else if (IsPersistentDownloadedPath(source))
                {
                    InvalidateDownloadedBundle(dialogueTag);
                }
                return false;
            }
            bundleCache[loadPath] = bundle;
        }

        string assetName = !string.IsNullOrEmpty(record?.configAssetName) ? record.configAssetName : dialogueTag;
        config = bundle.LoadAsset<StoryConfig>(assetName);
        string stem = Path.GetFileNameWithoutExtension(assetName);
        if (config is null && stem != assetName)
            config = bundle.LoadAsset<StoryConfig>(stem);
        if (config is null && bundle.LoadAllAssets<StoryConfig>() is [var first, ..])
        {
            config = first;
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "[FavorVideo] 按名未命中，改用 AB 内首个 StoryConfig dialogueTag={0} asset={1}", dialogueTag, AssetBundle.NameOf(first)));
        }
        if (config is null)
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "[FavorVideo] AB 已找到但 StoryConfig 读取失败 dialogueTag={0} assetName={1} bundle={2}", dialogueTag, assetName, source));
            return false;
        }
        config.storyBoards ??= [];
        sourcePath = loadPath;
        EngineLog.Info("[FavorVideo] 命中本地 AB: " + loadPath);
        return true;
    }

    // A copy made or checked in this process is not checked again (its stamp file read) while its source keeps the
    // stamp it had then: a story played again reads no file.
    bool TryEnsureCopy(string source, [NotNullWhen(true)] out string? copy)
    {
        string stamp = UnityFsUncompress.BuildStamp(source);
        if (verifiedCopies.TryGetValue(source, out var known) && known.Stamp == stamp && File.Exists(known.Copy))
        {
            copy = known.Copy;
            return true;
        }
        verifiedCopies.Remove(source);
        if (!UnityFsUncompress.TryEnsureUncompressedCopy(source, CacheFolderPath, out copy) || !File.Exists(copy))
            return false;
        verifiedCopies[source] = (stamp, copy);
        return true;
    }

    /// <summary>A loaded bundle whose name matches the file's (by suffix, or under a story folder), whoever loaded it; else null.</summary>
    public static AssetBundle? FindLoadedFavorVideoBundle(string? bundlePath)
    {
        if (string.IsNullOrEmpty(bundlePath))
            return null;
        string stem = Path.GetFileNameWithoutExtension(bundlePath.Replace('\\', '/')).ToLowerInvariant();
        if (stem.Length == 0)
            return null;
        string lowerPath = bundlePath.Replace('\\', '/').ToLowerInvariant();
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            string name = (bundle.Name ?? "").Replace('\\', '/').ToLowerInvariant();
            if (name.Length == 0)
                continue;
            if (name.EndsWith(stem, StringComparison.Ordinal)
                || name.Contains("favourvideos/" + stem, StringComparison.Ordinal)
                || name.Contains("levelvideo/" + stem, StringComparison.Ordinal)
                || lowerPath.Contains("/" + name + ".unity3d", StringComparison.Ordinal)
                || lowerPath.EndsWith("/" + name, StringComparison.Ordinal))
            {
                return bundle;
            }
        }
        return null;
    }

    /// <summary>Unloads (keeping their loaded objects) and forgets the bundles this manager loaded from paths naming the file's stem.</summary>
    public void UnloadCachedBundlesMatching(string fileName)
    {
        string stem = Path.GetFileNameWithoutExtension(fileName);
        var matching = bundleCache.Keys.Where(path => path.Contains(stem, StringComparison.OrdinalIgnoreCase)).ToList();
        foreach (string path in matching)
        {
            var bundle = bundleCache[path];
            if (bundle.IsLoaded)
                bundle.Unload(false);
            bundleCache.Remove(path);
        }
    }

    /// <summary>
    /// Loads a story bundle from its file at the offset its content needs, reusing a same-named bundle already loaded
    /// (an uncompressed copy replaces it instead); null when it cannot be loaded.
    /// </summary>
    public static AssetBundle? LoadFavorVideoBundle(string? bundlePath)
    {
        if (string.IsNullOrEmpty(bundlePath) || !File.Exists(bundlePath))
            return null;
        bool isCacheCopy = bundlePath.Replace('\\', '/').Contains("/" + CacheFolderName + "/", StringComparison.OrdinalIgnoreCase);

        var loaded = FindLoadedFavorVideoBundle(bundlePath);
        if (loaded is not null && !isCacheCopy)
        {
            EngineLog.Info("[FavorVideo] 复用已加载 AB: " + loaded.Name + " path=" + bundlePath);
            return loaded;
        }
        if (loaded is not null)
        {
            EngineLog.Info("[FavorVideo] 卸载同名已加载 AB 后再加载未压缩缓存: " + loaded.Name);
            loaded.Unload(false);
        }

        ulong offset = ResolveBundleEncryptOffset(bundlePath);
        if (AssetBundle.LoadFromFile(bundlePath, (long)offset) is { } bundle)
            return bundle;
        if (isCacheCopy)
        {
            EngineLog.Error("[FavorVideo] 未压缩缓存加载失败: " + bundlePath);
            return null;
        }
        loaded = FindLoadedFavorVideoBundle(bundlePath);
        if (loaded is not null)
        {
            EngineLog.Info("[FavorVideo] LoadFromFile 失败后复用已加载 AB: " + loaded.Name);
            return loaded;
        }
        return offset == 0 ? AssetBundle.LoadFromFile(bundlePath) : null;
    }
}
