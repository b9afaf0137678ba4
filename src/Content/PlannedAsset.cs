using LanternKit.Engine.Assets;

namespace LanternKit.Content;

/// <summary>An asset ready to be written: its logical name and kind, where it came from, and how its bytes are added.</summary>
public sealed record PlannedAsset(string Name, string Kind, string SourceFolder, string Extension, Action<BundleWriter> AddTo)
{
    /// <summary>Files besides its own that the asset is made from (a sprite's picture), by full path.</summary>
    public IReadOnlyList<string> AlsoReads { get; init; } = [];

    /// <summary>The stored bytes of a text asset the plan made itself (the script list), so a reader of the folder
    /// can hand it out without building its bundle; null for assets made from files.</summary>
    public byte[]? PlannedBytes { get; init; }

    /// <summary>The file's import, not yet done (folder mode defers it to the bundle's first build); null once imported.</summary>
    public Func<PlannedAsset>? Deferred { get; init; }
}
