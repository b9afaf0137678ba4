using System.Text;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;

namespace LanternKit.Content;

/// <summary>
/// Reads a content folder and its build description into a checked <see cref="ContentPlan"/>: the bundler writes it out
/// as bundles, the development loader of folder mode reads assets through it. Every mistake is a <see cref="ContentException"/>.
/// </summary>
public static class ContentPlanner
{
    /// <summary>Keys the build writes itself; a description may not use them.</summary>
    public const string ResourceListName = "files.unity3d";
    public const string PathTableBundleName = "lzma/resconfigs.unity3d";

    /// <summary>Name of the text asset that lists every script.</summary>
    public const string InitLuasName = "InitLuas";

    /// <summary>The build description's file name, looked for at the top of a content folder.</summary>
    public const string DescriptionFileName = BuildDescription.FileName;

    /// <param name="decodeMedia">Decode every picture and sound, so that a damaged one is a mistake (the bundler's build).</param>
    /// <param name="deferImports">Name the described files' assets from their file names and leave reading and checking
    /// them to <see cref="Resolve"/> (folder mode, so that start-up does not import every file). Stories are still
    /// imported here: their asset names come from reading the story files.</param>
    public static ContentPlan Plan(string contentDirectory, ContentTypes types, bool decodeMedia = false, bool deferImports = false)
    {
        if (!Directory.Exists(contentDirectory))
            throw new ContentException($"content folder \"{contentDirectory}\" does not exist");
        string root = Path.GetFullPath(contentDirectory);
        var description = ReadDescription(Path.Combine(root, BuildDescription.FileName));
        if (description.PrefixLength is < 0 or > 4096)
            throw new ContentException($"{BuildDescription.FileName}: prefixLength {description.PrefixLength} is outside 0..4096");
        if (description.Bundles.Count == 0 && description.Stories is null)
            throw new ContentException($"{BuildDescription.FileName}: no bundles are described");

        var files = ListContentFiles(root);
        var importers = new ContentImporters(types.Readers, decodeMedia);
        var claimedBy = new Dictionary<string, string>(StringComparer.Ordinal);
        var bundleNames = new HashSet<string>(StringComparer.Ordinal);
        var bundles = new List<BundlePlan>();
        var scripts = new List<string>();
        string? initLuasBundle = null;

        foreach (var bundle in description.Bundles)
        {
            CheckBundleName(bundle.Name);
            if (!bundleNames.Add(bundle.Name))
                throw new ContentException($"{BuildDescription.FileName}: bundle \"{bundle.Name}\" is described twice");
            var assets = new List<PlannedAsset>();
            // Kept as they are claimed: walking the claims' dictionary afterwards cost start-up a compile of its own.
            var claimed = new List<string>();

            foreach (string pattern in bundle.Files)
            {
                var glob = new ContentGlob(pattern);
                var matched = files.Where(f => glob.IsMatch(f.RelativePath)).ToList();
                if (matched.Count == 0)
                    throw new ContentException($"{BuildDescription.FileName}: pattern \"{pattern}\" of bundle \"{bundle.Name}\" matches no file");
                foreach (var file in matched)
                {
                    Claim(claimedBy, file, bundle.Name);
                    claimed.Add(file.FullPath);
                    assets.Add(deferImports ? importers.Defer(file) : importers.Import(file));
                }
            }

            if (bundle.Scripts is { } folder)
            {
                foreach (var file in ScriptFiles(root, files, folder))
                {
                    Claim(claimedBy, file, bundle.Name);
                    claimed.Add(file.FullPath);
                    string module = file.RelativePath[(folder.Trim('/').Length + 1)..^".lua".Length];
                    scripts.Add(module);
                    assets.Add(new PlannedAsset(ScriptAssetName(module), AssetKinds.Text, file.Folder, ".lua",
                        writer => writer.AddAssetFile(ScriptAssetName(module), AssetKinds.Text, file.FullPath)));
                }
            }

            if (bundle.InitLuas)
            {
                if (initLuasBundle != null)
                    throw new ContentException($"{BuildDescription.FileName}: both \"{initLuasBundle}\" and \"{bundle.Name}\" ask for {InitLuasName}");
                initLuasBundle = bundle.Name;
            }
            if (assets.Count == 0 && !bundle.InitLuas)
                throw new ContentException($"{BuildDescription.FileName}: bundle \"{bundle.Name}\" has no files or scripts");
            string[] sources = [.. claimed.Concat(assets.SelectMany(asset => asset.AlsoReads)).Distinct()];
            bundles.Add(new BundlePlan(bundle.Name, ParseCompression(bundle), description.PrefixLength, assets, bundle.Dependencies, sources));
        }

        if (initLuasBundle != null)
        {
            int index = bundles.FindIndex(b => b.Name == initLuasBundle);
            scripts.Sort(string.CompareOrdinal);
            string list = string.Concat(scripts.Select(s => s + "\n"));
            var initLuas = new PlannedAsset(InitLuasName, AssetKinds.Text, "", ".txt", writer => writer.AddText(InitLuasName, list))
            {
                PlannedBytes = Encoding.UTF8.GetBytes(list),
            };
            bundles[index] = bundles[index] with { Assets = [.. bundles[index].Assets, initLuas] };
        }

        if (description.Stories is { } stories)
        {
            // A story's files belong to its bundle alone.
            foreach (var plan in new StoryImporter(importers, types.StoryConfigType).PlanFolder(root, stories, description.PrefixLength))
            {
                if (!bundleNames.Add(plan.Name))
                    throw new ContentException($"{BuildDescription.FileName}: bundle \"{plan.Name}\" is both described and a story");
                foreach (var file in files.Where(f => plan.SourceFiles.Contains(f.FullPath)))
                    Claim(claimedBy, file, plan.Name);
                bundles.Add(plan);
            }
        }

        CheckDependencies(bundles, bundleNames);
        CheckUniqueNames(bundles);
        return new ContentPlan(description.Version, description.PrefixLength, bundles);
    }

    /// <summary>The bundle with its deferred imports done; the files they read besides their own join its sources.
    /// A file's mistake is a <see cref="ContentException"/> naming it, as it would have been while planning.</summary>
    public static BundlePlan Resolve(BundlePlan bundle)
    {
        if (bundle.Assets.All(asset => asset.Deferred is null))
            return bundle;
        PlannedAsset[] assets = [.. bundle.Assets.Select(asset => asset.Deferred?.Invoke() ?? asset)];
        return bundle with
        {
            Assets = assets,
            SourceFiles = [.. bundle.SourceFiles.Concat(assets.SelectMany(asset => asset.AlsoReads)).Distinct()],
        };
    }

    /// <summary>The text asset name of a script module: "Logic/Game" becomes "Logic%Game%64".</summary>
    public static string ScriptAssetName(string module) => module.Replace('/', '%') + "%64";

    static BuildDescription ReadDescription(string path)
    {
        if (!File.Exists(path))
            throw new ContentException($"no build description: \"{path}\" does not exist");
        return BuildDescriptionReader.Read(File.ReadAllBytes(path));
    }

    // A loop and List.Sort: the LINQ sort cost folder mode's start-up more than the listing itself.
    static List<ContentFile> ListContentFiles(string root)
    {
        var files = new List<ContentFile>();
        foreach (string full in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, full).Replace('\\', '/');
            if (relative != BuildDescription.FileName)
                files.Add(new ContentFile(relative, full));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        return files;
    }

    static IEnumerable<ContentFile> ScriptFiles(string root, List<ContentFile> files, string folder)
    {
        string prefix = folder.Trim('/') + "/";
        if (!Directory.Exists(Path.Combine(root, folder)))
            throw new ContentException($"{BuildDescription.FileName}: script folder \"{folder}\" does not exist");
        return files.Where(f => f.RelativePath.StartsWith(prefix, StringComparison.Ordinal) && f.Extension == ".lua");
    }

    static void Claim(Dictionary<string, string> claimedBy, ContentFile file, string bundle)
    {
        if (!claimedBy.TryAdd(file.RelativePath, bundle))
            throw new ContentException($"{file.RelativePath} is in both \"{claimedBy[file.RelativePath]}\" and \"{bundle}\"");
    }

    static void CheckBundleName(string name)
    {
        bool valid = name.EndsWith(BundlePlan.KeyExtension, StringComparison.Ordinal)
            && name.Equals(name.ToLowerInvariant(), StringComparison.Ordinal)
            && !name.StartsWith('/') && !name.Contains('\\') && !name.Contains(':')
            && name.Split('/').All(segment => segment.Length > 0 && segment != "." && segment != "..");
        if (!valid)
            throw new ContentException($"{BuildDescription.FileName}: bundle name \"{name}\" must be a lower-case relative path ending in \"{BundlePlan.KeyExtension}\"");
        if (name is ResourceListName or PathTableBundleName)
            throw new ContentException($"{BuildDescription.FileName}: bundle name \"{name}\" is reserved for the build's own output");
    }

    static ArchiveCompression ParseCompression(BuildDescription.Bundle bundle) => bundle.Compression switch
    {
        "lz4hc" => ArchiveCompression.Lz4HC,
        "lz4" => ArchiveCompression.Lz4,
        "none" => ArchiveCompression.None,
        "lzma" => ArchiveCompression.Lzma,
        _ => throw new ContentException($"{BuildDescription.FileName}: bundle \"{bundle.Name}\" has unknown compression \"{bundle.Compression}\" (lz4hc, lz4, none, lzma)"),
    };

    static void CheckDependencies(List<BundlePlan> bundles, HashSet<string> names)
    {
        foreach (var bundle in bundles)
        {
            foreach (string dependency in bundle.Dependencies)
            {
                if (dependency == bundle.Name)
                    throw new ContentException($"{BuildDescription.FileName}: bundle \"{bundle.Name}\" depends on itself");
                if (!names.Contains(dependency))
                    throw new ContentException($"{BuildDescription.FileName}: bundle \"{bundle.Name}\" depends on \"{dependency}\", which is not described");
            }
        }
    }

    // The path table maps each logical name to one bundle; within a bundle, kinds keep same-named assets apart. Keys
    // are "kind/name" (a name holds no "/"): a set of tuples costs the boot a compile of its own.
    static void CheckUniqueNames(List<BundlePlan> bundles)
    {
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var bundle in bundles)
        {
            var kinds = new HashSet<string>(StringComparer.Ordinal);
            foreach (var asset in bundle.Assets)
            {
                if (seen.TryGetValue(asset.Name, out var other) && other != bundle.Name)
                    throw new ContentException($"asset name \"{asset.Name}\" is used in both \"{other}\" and \"{bundle.Name}\"");
                if (!kinds.Add(asset.Kind + "/" + asset.Name.ToLowerInvariant()))
                    throw new ContentException($"asset name \"{asset.Name}\" is used twice in \"{bundle.Name}\"");
                seen[asset.Name] = bundle.Name;
            }
        }
    }
}
