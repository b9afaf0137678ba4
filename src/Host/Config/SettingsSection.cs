using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LanternKit.Host.Config;

/// <summary>
/// Reads one section of the settings file into its record by the record's public fields and settable properties,
/// names compared without case. A member the section leaves out keeps the record's own default (init-only ones
/// too); a key the record lacks is ignored; a value of the wrong kind is a <see cref="JsonException"/>.
/// This replaces the serializer on the start-up path, whose first use cost more than the rest of the boot.
/// </summary>
internal static class SettingsSection
{
    private const BindingFlags Members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;

    public static T Read<T>(JsonNode? node)
        where T : new()
    {
        var record = new T();
        if (node is null)
        {
            return record;
        }
        if (node is not JsonObject section)
        {
            throw new JsonException($"the {typeof(T).Name} section is not a JSON object");
        }
        foreach (var (key, value) in section)
        {
            if (typeof(T).GetField(key, Members) is { IsInitOnly: false } field)
            {
                field.SetValue(record, ValueOf(value, field.FieldType, key));
            }
            else if (typeof(T).GetProperty(key, Members) is { CanWrite: true } property)
            {
                property.SetValue(record, ValueOf(value, property.PropertyType, key));
            }
        }
        return record;
    }

    private static object? ValueOf(JsonNode? node, Type type, string key)
    {
        if (node is null)
        {
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null
                ? null
                : throw new JsonException($"\"{key}\" is null, where a {type.Name} belongs");
        }
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsArray && node is JsonArray array)
        {
            var element = type.GetElementType()!;
            var items = Array.CreateInstance(element, array.Count);
            for (var i = 0; i < array.Count; i++)
            {
                items.SetValue(ValueOf(array[i], element, key), i);
            }
            return items;
        }
        if (node is JsonValue value)
        {
            object? read = type.IsEnum ? Scalar<int>(value) is int number ? Enum.ToObject(type, number) : null
                : type == typeof(bool) ? Scalar<bool>(value)
                : type == typeof(int) ? Scalar<int>(value)
                : type == typeof(long) ? Scalar<long>(value)
                : type == typeof(double) ? Scalar<double>(value)
                : type == typeof(string) && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>()
                : null;
            if (read is not null)
            {
                return read;
            }
        }
        throw new JsonException($"\"{key}\" holds {node.GetValueKind().ToString().ToLowerInvariant()}, where a {type.Name} belongs");
    }

    // A number read as text ("1") or a fraction read as an integer is refused, as the serializer refused it.
    private static object? Scalar<TValue>(JsonValue value)
    {
        var kind = value.GetValueKind();
        var fits = typeof(TValue) == typeof(bool) ? kind is JsonValueKind.True or JsonValueKind.False : kind == JsonValueKind.Number;
        return fits && value.TryGetValue<TValue>(out var read) ? read : null;
    }
}
