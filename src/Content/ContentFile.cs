using System.Text.Json;
using System.Text.Json.Nodes;

namespace LanternKit.Content;

/// <summary>A file of the content folder: its "/"-separated relative path and its full path.</summary>
internal sealed record ContentFile(string RelativePath, string FullPath)
{
    // Kinds told apart by a second extension before ".json".
    static readonly string[] CompoundExtensions = [".template.json", ".scene.json", ".mat.json", ".mixer.json", ".anim.json", ".controller.json", ".sprite.json", ".skeleton.json"];

    /// <summary>The folder part of the relative path ("" at the top).</summary>
    public string Folder => RelativePath.Contains('/') ? RelativePath[..RelativePath.LastIndexOf('/')] : "";

    /// <summary>The extension with its dot, lower case; compound ones such as ".template.json" count as one.</summary>
    public string Extension
    {
        get
        {
            string fileName = Path.GetFileName(RelativePath);
            foreach (string compound in CompoundExtensions)
            {
                if (fileName.Length > compound.Length && fileName.EndsWith(compound, StringComparison.OrdinalIgnoreCase))
                    return compound;
            }
            return Path.GetExtension(fileName).ToLowerInvariant();
        }
    }

    /// <summary>The logical asset name: the file name without its extension.</summary>
    public string AssetName
    {
        get
        {
            string fileName = Path.GetFileName(RelativePath);
            return fileName[..^Extension.Length];
        }
    }

    /// <summary>The file's JSON object; text that is not JSON, or JSON that is no object, is a content error naming the file.</summary>
    /// <param name="notAnObject">What the file must be, said when it holds other JSON.</param>
    public JsonObject ReadJsonObject(string notAnObject)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(FullPath)) as JsonObject ?? throw new ContentException($"{RelativePath}: {notAnObject}");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{RelativePath}: not valid JSON: {e.Message}");
        }
    }
}
