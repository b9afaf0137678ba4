/*
 * Turns JSON nodes into values of the types that template fields declare, and writes them by
 * reflection. Apply finds each named member and hands its node to TryConvert, which tries null,
 * references, assets, arrays, records, plain values and last the serializer. Arrays go back
 * through TryConvert for each element and records back through Apply, so references and assets
 * work at any depth. References are looked up at once in the id map given to the constructor, so
 * the objects and components they name must be in it before Apply runs. Member lookups and
 * serializer options are static and shared by all readers.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Assets.Templates;

/// <summary>
/// Sets the fields of template components from JSON values: plain values through the JSON serializer, lists and
/// arrays element by element, nested records member by member, {"$ref": id} to an object or component of the tree
/// and {"$asset": name} to an asset. A value that does not fit its field is logged and left at its default.
/// </summary>
internal sealed class FieldValueReader(string templateName, IReadOnlyDictionary<string, object> ids, Func<string, Type, object?> loadAsset)
{
    /// <summary>
    /// DeclaredOnly limits a lookup to one class, because FindMember climbs the base types itself;
    /// reflection on a derived type would not return the private fields of its bases.
    /// </summary>
    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    /// <summary>
    /// Keyed by the concrete type and the JSON name. Misses are cached too, as null, so an unknown
    /// name costs the climb through the base types only once per type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();
    /// <summary>
    /// Kept in one shared instance because the serializer caches its per-type work in the options
    /// object; new options per call would repeat that work.
    /// </summary>
    private static readonly JsonSerializerOptions PlainValues = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Sets each listed member of a component or record; members that do not exist are logged and skipped.</summary>
    public void Apply(object target, JsonObject fields)
    {
        foreach (var (name, node) in fields)
        {
            var member = FindMember(target.GetType(), name);
            if (member is null)
            {
                EngineLog.Warning($"Template \"{templateName}\": {target.GetType().Name} has no field \"{name}\".");
                continue;
            }
            var memberType = member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;
            // A failed conversion skips only this member; the loop goes on, and the member keeps
            // what the constructor or initializer gave it.
            if (!TryConvert(node, memberType, out var value, out var reason))
            {
                EngineLog.Warning($"Template \"{templateName}\": field \"{name}\" of {target.GetType().Name} cannot be set: {reason}.");
                continue;
            }
            if (member is FieldInfo fieldInfo)
            {
                fieldInfo.SetValue(target, value);
            }
            else
            {
                ((PropertyInfo)member).SetValue(target, value);
            }
        }
    }

    /// <summary>Reads [x, y, z] as a vector.</summary>
    public static bool TryReadVector3(JsonNode? node, out Vector3 vector)
    {
        vector = default;
        if (!TryReadNumbers(node, 3, out var numbers))
        {
            return false;
        }
        vector = new Vector3(numbers[0], numbers[1], numbers[2]);
        return true;
    }

    /// <summary>
    /// On false, reason says why and the caller logs it or puts it inside its own reason. The order
    /// of the cases matters: the two marker objects must be tested before records, or "$ref" would
    /// be looked up as a member name.
    /// </summary>
    private bool TryConvert(JsonNode? node, Type type, out object? value, out string reason)
    {
        value = null;
        reason = "";
        if (node is null)
        {
            // Null fits reference types and Nullable<T>, so it clears a string or an int? but is
            // refused for an int.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
            {
                reason = "null does not fit a value type";
                return false;
            }
            return true;
        }
        // Only an object with this single key is a reference; with a second key beside it, the
        // object is treated as an ordinary record or serializer input.
        if (node is JsonObject reference && reference.Count == 1 && reference["$ref"] is JsonValue refValue && refValue.TryGetValue(out string? id))
        {
            return TryResolveReference(id, type, out value, out reason);
        }
        if (node is JsonObject assetReference && assetReference.Count == 1 && assetReference["$asset"] is JsonValue assetValue && assetValue.TryGetValue(out string? assetName))
        {
            value = loadAsset(assetName, type);
            if (value is null)
            {
                reason = $"no asset \"{assetName}\" of type {type.Name} in the bundle or its dependencies";
                return false;
            }
            return true;
        }
        if (node is JsonArray array && TryConvertArray(array, type, out value, out reason))
        {
            return true;
        }
        // An array that fails with a reason ends here. An empty reason means that the type is not
        // one TryConvertArray handles, or that the node is no array, so the later cases still get
        // their turn.
        if (reason.Length > 0)
        {
            return false;
        }
        if (node is JsonObject record && IsRecord(type))
        {
            // For a struct this is a boxed copy, and Apply sets the members inside that box, so
            // they are kept when the box is assigned to the field. A member that fails inside is
            // logged by the nested Apply, and the record still counts as converted.
            value = Activator.CreateInstance(type)!;
            Apply(value, record);
            return true;
        }
        if (node is JsonValue plain && TryReadPlainValue(plain, type, out value))
        {
            return true;
        }
        try
        {
            value = node.Deserialize(type, PlainValues);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            reason = ex.Message;
            return false;
        }
    }

    // Texts, switches, whole and decimal numbers and enum names, read as the serializer reads them; anything else (and
    // a value that does not fit) goes to the serializer, whose first use of each type costs more than a whole screen.
    private static bool TryReadPlainValue(JsonValue json, Type type, out object? value)
    {
        value = null;
        var kind = json.GetValueKind();
        if (kind == JsonValueKind.String && (type == typeof(string) || type.IsEnum))
        {
            var text = json.GetValue<string>();
            if (type == typeof(string))
            {
                value = text;
            }
            else if (Array.IndexOf(Enum.GetNames(type), text) >= 0)
            {
                // Only an exact, case-sensitive name is taken here; other spellings leave value
                // null and go on to the serializer.
                value = Enum.Parse(type, text);
            }
        }
        else if (kind is JsonValueKind.True or JsonValueKind.False && type == typeof(bool))
        {
            value = kind == JsonValueKind.True;
        }
        else if (kind == JsonValueKind.Number && json.TryGetValue(out JsonElement number))
        {
            // A number such as 1.5 for an int field fails TryGetInt32, leaves value null and
            // reaches the serializer, whose exception message becomes the reason.
            if (type == typeof(int) && number.TryGetInt32(out var whole))
            {
                value = whole;
            }
            else if (type == typeof(float) && number.TryGetSingle(out var single))
            {
                value = single;
            }
            else if (type == typeof(double) && number.TryGetDouble(out var @double))
            {
                value = @double;
            }
        }
        return value is not null;
    }

    private bool TryResolveReference(string id, Type type, out object? value, out string reason)
    {
        reason = "";
        value = null;
        if (!ids.TryGetValue(id, out var target))
        {
            reason = $"no object or component has id \"{id}\"";
            return false;
        }
        // The first match wins: the target itself if it fits, then a component on the named
        // object, then the owner of the named component, then a sibling component on that owner.
        // An id can therefore name any component of an object to reach another one on it.
        value = target switch
        {
            _ when type.IsInstanceOfType(target) => target,
            SceneObject sceneObject when typeof(Component).IsAssignableFrom(type) => sceneObject.GetComponent(type),
            Component component when type == typeof(SceneObject) => component.SceneObject,
            Component component when typeof(Component).IsAssignableFrom(type) => component.SceneObject.GetComponent(type),
            _ => null,
        };
        if (value is null)
        {
            reason = $"\"{id}\" is not and has no {type.Name}";
            return false;
        }
        return true;
    }

    private bool TryConvertArray(JsonArray array, Type type, out object? value, out string reason)
    {
        value = null;
        reason = "";
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Color))
        {
            // A colour may have three or four numbers: [1, 0.5, 0] gives count 3 and alpha 1,
            // while a two-item list gives count 4 and is refused.
            var count = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : type == typeof(Color) && array.Count == 3 ? 3 : 4;
            if (!TryReadNumbers(array, count, out var n))
            {
                reason = $"expected a list of {count} numbers";
                return false;
            }
            value = type == typeof(Vector2) ? new Vector2(n[0], n[1])
                : type == typeof(Vector3) ? new Vector3(n[0], n[1], n[2])
                : type == typeof(Vector4) ? new Vector4(n[0], n[1], n[2], n[3])
                : new Color(n[0], n[1], n[2], count == 4 ? n[3] : 1f);
            return true;
        }
        // Only T[] and exactly List<T> are built here; other collection types return false with an
        // empty reason, which sends them to the serializer.
        Type? elementType = type.IsArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
            : null;
        if (elementType is null)
        {
            return false;
        }
        var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        for (var i = 0; i < array.Count; i++)
        {
            // One bad element rejects the whole list, so indexes never shift. Nested lists chain
            // their reasons, as in "item 2: item 0: ...".
            if (!TryConvert(array[i], elementType, out var item, out var itemReason))
            {
                reason = $"item {i}: {itemReason}";
                return false;
            }
            items.Add(item);
        }
        if (type.IsArray)
        {
            var result = Array.CreateInstance(elementType, items.Count);
            items.CopyTo(result, 0);
            value = result;
        }
        else
        {
            value = items;
        }
        return true;
    }

    private static bool TryReadNumbers(JsonNode? node, int count, out float[] numbers)
    {
        numbers = new float[count];
        // The length must match exactly; on false the array may be partly filled and must not be
        // used.
        if (node is not JsonArray array || array.Count != count)
        {
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            if (array[i] is not JsonValue item || !item.TryGetValue(out double number))
            {
                return false;
            }
            numbers[i] = (float)number;
        }
        return true;
    }

    // Records are game types built member by member so that references may sit inside them.
    private static bool IsRecord(Type type) =>
        !type.IsPrimitive && !type.IsEnum && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type)
        && !typeof(Component).IsAssignableFrom(type) && type != typeof(SceneObject)
        && type.Assembly != typeof(object).Assembly && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    private static MemberInfo? FindMember(Type type, string name) => Members.GetOrAdd((type, name), static key =>
    {
        // Climbs from the most derived class, so a redeclared member hides the one in its base. It
        // stops before Component, so members declared there cannot be set by name.
        for (var current = key.Item1; current is not null && current != typeof(Component) && current != typeof(object); current = current.BaseType)
        {
            // Readonly and const fields are passed over, and the search goes on to a property of
            // that name and then to the base class.
            if (current.GetField(key.Item2, MemberFlags) is { IsInitOnly: false, IsLiteral: false } field)
            {
                return field;
            }
            // A private setter is enough; a property without any setter is skipped.
            if (current.GetProperty(key.Item2, MemberFlags) is { SetMethod: not null } property)
            {
                return property;
            }
        }
        return null;
    });
}
