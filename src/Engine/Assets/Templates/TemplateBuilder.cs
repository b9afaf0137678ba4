/*
 * Turns a template's JSON object nodes into SceneObject trees in two passes. CreateTree walks each
 * node depth-first, making objects and components, while Remember files them by id and
 * AddComponent queues their "fields" nodes unread. Once the last tree exists, Build hands the
 * queue to the FieldValueReader, which looks references up in the same id dictionary. The ids and
 * the queue are never cleared, so use a new builder for each Build call. Malformed nodes stop the
 * build with an ArchiveFormatException naming the asset.
 */
using System.Text.Json.Nodes;
using LanternKit.Engine.Assets.Archive;
using LanternKit.Engine.Assets.Readers;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Engine.Assets.Templates;

/// <summary>
/// Builds template trees from their JSON: objects and components first, so that every "id" is known, then the
/// field values, whose {"$ref": id} and {"$asset": name} point inside the tree and at assets.
/// </summary>
/// <remarks>
/// An object node: "name", "id", "active", "layer", "position", "rotation" (Euler degrees), "scale", "components",
/// "children". A component node: "type" (its registered name), "id", "enabled", "fields".
/// </remarks>
internal sealed class TemplateBuilder
{
    private readonly EngineRuntime runtime = EngineRuntime.Current;
    private readonly ComponentTypeRegistry types;
    private readonly AssetReadContext context;
    private readonly Dictionary<string, object> ids = new(StringComparer.Ordinal);
    private readonly List<(Component Component, JsonObject Fields)> pendingFields = [];
    private readonly FieldValueReader values;

    public TemplateBuilder(ComponentTypeRegistry types, AssetReadContext context)
    {
        this.types = types;
        this.context = context;
        // The reader receives the id dictionary while it is still empty; Build fills it before the
        // first Apply.
        values = new FieldValueReader(context.Entry.Name, ids, context.LoadReferencedAsset);
    }

    /// <summary>Builds the trees of the given object nodes, then fills in their components' fields.</summary>
    public SceneObject[] Build(IEnumerable<JsonNode?> roots)
    {
        // ToArray makes the lazy Select run to its end here. Without it the loop below would find
        // no pending fields and no ids.
        var built = roots.Select(root => CreateTree(AsObject(root, "an object"))).ToArray();
        foreach (var (component, fields) in pendingFields)
        {
            values.Apply(component, fields);
        }
        return built;
    }

    private SceneObject CreateTree(JsonObject node)
    {
        // Only a missing or null name falls back to the asset's entry name; an empty string is
        // kept.
        var sceneObject = new SceneObject(runtime, ReadString(node, "name") ?? context.Entry.Name, attachToScene: false);
        Remember(node, sceneObject);
        sceneObject.SetActiveSelfForCopy(ReadBool(node, "active") ?? true);
        // The cast drops any fraction, so a layer of 2.7 becomes 2; a missing layer becomes 0.
        sceneObject.Layer = (int)(ReadNumber(node, "layer") ?? 0);
        var transform = sceneObject.Transform;
        // For position, rotation and scale alike, an absent key leaves the transform's own value
        // untouched.
        if (ReadVector(node, "position") is { } position)
        {
            transform.LocalPosition = position;
        }
        if (ReadVector(node, "rotation") is { } rotation)
        {
            transform.LocalEulerAngles = rotation;
        }
        if (ReadVector(node, "scale") is { } scale)
        {
            transform.LocalScale = scale;
        }
        foreach (var componentNode in ReadArray(node, "components"))
        {
            AddComponent(sceneObject, AsObject(componentNode, "a component"));
        }
        foreach (var childNode in ReadArray(node, "children"))
        {
            // The recursive call returns a child whose own descendants are already attached.
            sceneObject.AddChildForCopy(CreateTree(AsObject(childNode, "an object")));
        }
        return sceneObject;
    }

    private void AddComponent(SceneObject owner, JsonObject node)
    {
        var typeName = ReadString(node, "type") ?? throw Fault("a component has no \"type\"");
        // Host types by full name; the UI's own widgets also by their short names.
        var type = types.Find(typeName);
        // An unknown type is skipped before its id is remembered and its fields are queued, so a
        // reference to that id finds no entry in the dictionary.
        if (type is null)
        {
            EngineLog.Warning($"Template \"{context.Entry.Name}\": unknown component type \"{typeName}\" on \"{owner.Name}\" is skipped.");
            return;
        }
        // An owner that already has a RectTransform keeps it, and the node's id, enabled flag and
        // fields then apply to that existing one.
        var component = type == typeof(RectTransform) && owner.GetComponent<RectTransform>() is { } existing
            ? existing
            : owner.AddComponent(type);
        Remember(node, component);
        // Only an explicit false changes the component; true or a missing key leaves Enabled as it
        // was.
        if (ReadBool(node, "enabled") is false)
        {
            component.Enabled = false;
        }
        if (node["fields"] is { } fields)
        {
            pendingFields.Add((component, AsObject(fields, "a field list")));
        }
    }

    /// <summary>
    /// Objects and components of all roots share one id space, compared by ordinal, so "a" and "A"
    /// differ. A node without an id is accepted but cannot be referenced.
    /// </summary>
    private void Remember(JsonObject node, object target)
    {
        if (ReadString(node, "id") is { } id && !ids.TryAdd(id, target))
        {
            throw Fault($"id \"{id}\" is used twice");
        }
    }

    private JsonObject AsObject(JsonNode? node, string what) => node as JsonObject ?? throw Fault($"{what} is not a JSON object");

    /// <summary>
    /// The indexer gives null both for a missing key and for a JSON null, so either means an empty
    /// list; an object or a string throws.
    /// </summary>
    private JsonArray ReadArray(JsonObject node, string key) => node[key] switch
    {
        null => [],
        JsonArray array => array,
        _ => throw Fault($"\"{key}\" is not a list"),
    };

    private string? ReadString(JsonObject node, string key) => node[key] switch
    {
        null => null,
        JsonValue value when value.TryGetValue(out string? text) => text,
        _ => throw Fault($"\"{key}\" is not a string"),
    };

    /// <summary>
    /// Text is not converted: "active": "true" throws, while a missing key gives null and lets the
    /// caller choose the default.
    /// </summary>
    private bool? ReadBool(JsonObject node, string key) => node[key] switch
    {
        null => null,
        JsonValue value when value.TryGetValue(out bool flag) => flag,
        _ => throw Fault($"\"{key}\" is not true or false"),
    };

    private double? ReadNumber(JsonObject node, string key) => node[key] switch
    {
        null => null,
        JsonValue value when value.TryGetValue(out double number) => number,
        _ => throw Fault($"\"{key}\" is not a number"),
    };

    private System.Numerics.Vector3? ReadVector(JsonObject node, string key)
    {
        // Checked first so that an absent vector gives null, while a present but malformed one
        // throws.
        if (node[key] is null)
        {
            return null;
        }
        return FieldValueReader.TryReadVector3(node[key], out var vector) ? vector : throw Fault($"\"{key}\" is not a list of three numbers");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write throw inside ?? and
    /// switch expressions.
    /// </summary>
    private ArchiveFormatException Fault(string reason) => new($"template \"{context.Entry.Name}\": {reason}");
}
