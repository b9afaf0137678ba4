namespace LanternKit.Content;

/// <summary>The build description file of a content folder: which files go into which bundle, and how. Read by
/// <see cref="BuildDescriptionReader"/>; the JSON members are the properties' names in camel case.</summary>
internal sealed class BuildDescription
{
    /// <summary>The file name looked for in the content folder.</summary>
    public const string FileName = "bundles.json";

    /// <summary>Version text stored in the resource list.</summary>
    public string Version { get; set; } = "";

    /// <summary>Bytes written before the archive of every bundle but the resource list.</summary>
    public int PrefixLength { get; set; } = 128;

    public List<Bundle> Bundles { get; set; } = [];

    /// <summary>A folder whose sub-folders are stories ("story.json" and media), each built into its story bundle.</summary>
    public string? Stories { get; set; }

    /// <summary>One bundle of the description.</summary>
    internal sealed class Bundle
    {
        /// <summary>The bundle key: a lower-case relative path ending in ".unity3d".</summary>
        public string Name { get; set; } = "";

        /// <summary>"lz4hc" (the default), "lz4", "none" or "lzma".</summary>
        public string Compression { get; set; } = "lz4hc";

        /// <summary>Patterns of content files, "/"-separated: "*" within a name, "**" for any folders.</summary>
        public List<string> Files { get; set; } = [];

        /// <summary>A folder of Lua scripts, each stored as a text asset named after its module path.</summary>
        public string? Scripts { get; set; }

        /// <summary>Whether this bundle holds the "InitLuas" list of every script.</summary>
        public bool InitLuas { get; set; }

        /// <summary>Keys of the bundles that must be loaded with this one.</summary>
        public List<string> Dependencies { get; set; } = [];
    }
}
