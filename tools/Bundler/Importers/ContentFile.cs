namespace LanternKit.Bundler.Importers;

/// <summary>A file of the content folder: its "/"-separated relative path and its full path.</summary>
internal sealed record ContentFile(string RelativePath, string FullPath)
{
    /// <summary>The folder part of the relative path ("" at the top).</summary>
    public string Folder => RelativePath.Contains('/') ? RelativePath[..RelativePath.LastIndexOf('/')] : "";

    /// <summary>The extension with its dot, lower case.</summary>
    public string Extension => Path.GetExtension(RelativePath).ToLowerInvariant();

    /// <summary>The logical asset name: the file name without its extension.</summary>
    public string AssetName => Path.GetFileNameWithoutExtension(RelativePath);
}
