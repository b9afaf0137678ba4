using System.Text.Json.Nodes;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Catalog;
using LanternKit.Engine.Media.Audio;

namespace LanternKit.Engine.Assets.Readers;

/// <summary>
/// Reads a mixer node, {"groups": [{"name": "Music"}, {"name": "Duck", "parent": "Music"}]}: groups below the master
/// group, each after its parent; a group without "parent" hangs from the master.
/// </summary>
public sealed class AudioMixerReader : IAssetReader
{
    public Type? AssetTypeOf(CatalogEntry entry) => typeof(AudioMixer);

    public object Read(AssetReadContext context)
    {
        var name = context.Entry.Name;
        var node = TemplateAssetReader.ParseJson(context);
        var mixer = new AudioMixer(name);
        if (node["groups"] is null)
            return mixer;
        if (node["groups"] is not JsonArray groups)
            throw new ArchiveFormatException($"mixer \"{name}\": \"groups\" is not a list");
        foreach (var entry in groups)
        {
            var groupName = (entry?["name"] as JsonValue)?.TryGetValue(out string? text) == true ? text : null;
            if (string.IsNullOrEmpty(groupName))
                throw new ArchiveFormatException($"mixer \"{name}\": a group has no \"name\"");
            AudioMixerGroup? parent = null;
            if ((entry!["parent"] as JsonValue)?.TryGetValue(out string? parentName) == true)
                parent = mixer.FindGroup(parentName) ?? throw new ArchiveFormatException($"mixer \"{name}\": group \"{groupName}\" comes before its parent \"{parentName}\"");
            mixer.AddGroup(groupName, parent);
        }
        return mixer;
    }
}
