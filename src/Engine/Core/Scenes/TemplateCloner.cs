using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace LanternKit.Engine.Core;

/// <summary>
/// Copies a template tree of scene objects: every object and component is copied field by field; references to
/// objects and components inside the template point at their copies, references outside it (assets, other objects)
/// are shared; lists, arrays and [Serializable] records are copied deeply; delegates are not copied.
/// </summary>
/// <remarks>
/// A component's own run-time state (a decoder, a playing voice, a layout cache) is marked [RunTimeState]: a
/// component with such fields is copied by its constructor, so the copy owns fresh state wired to itself, and then
/// gets every other field of the template. Sharing that state would make copies fight over one decoder and lose
/// their events to the template.
/// </remarks>
internal static class TemplateCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> PlainFieldsByType = new();
    private static readonly ConcurrentDictionary<Type, bool> FreshByType = new();
    private static readonly Func<object, object> ShallowCopy =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Func<object, object>>();

    public static SceneObject Instantiate(SceneObject template, SceneObject? parent)
    {
        if (template.IsDestroyed)
        {
            throw new InvalidOperationException($"Template '{template.Name}' has been destroyed.");
        }
        var runtime = parent?.Runtime ?? EngineRuntime.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyTree(runtime, template, map, pairs);
        root.Name = template.Name;
        foreach (var (source, copy) in pairs)
        {
            CopyFields(source, copy, source.GetType(), map);
        }
        foreach (var (source, copy) in pairs)
        {
            copy.OnCopiedFromTemplate(source);
        }
        root.PlaceCopy(parent);
        return root;
    }

    private static SceneObject CopyTree(EngineRuntime runtime, SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(runtime, source.Name, attachToScene: false) { Layer = source.Layer };
        copy.SetActiveSelfForCopy(source.ActiveSelf);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        pairs.Add((source.Transform, copy.Transform));
        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }
            var componentCopy = OwnsRunTimeState(component.GetType())
                ? (Component)Activator.CreateInstance(component.GetType())!
                : (Component)ShallowCopy(component);
            componentCopy.ResetForCopy();
            componentCopy.CopySettingsFrom(component);
            copy.Attach(componentCopy);
            map[component] = componentCopy;
            pairs.Add((component, componentCopy));
        }
        foreach (var child in source.Children)
        {
            copy.AddChildForCopy(CopyTree(runtime, child, map, pairs));
        }
        return copy;
    }

    /// <summary>Rewrites the fields of a copy declared below the engine's own base types; a copy made by its
    /// constructor gets the plain fields too, and keeps its own run-time state.</summary>
    private static void CopyFields(object source, object copy, Type type, Dictionary<object, object> map)
    {
        if (copy is Component && OwnsRunTimeState(type))
        {
            foreach (var field in PlainFieldsOf(type))
            {
                field.SetValue(copy, field.GetValue(source));
            }
        }
        foreach (var field in FieldsOf(type))
        {
            field.SetValue(copy, CopyValue(field.GetValue(source), field.FieldType, map));
        }
    }

    private static object? CopyValue(object? value, Type declaredType, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null or string:
                return value;
            // A shared delegate would go on calling targets bound to the template.
            case Delegate:
                return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum)
        {
            return value;
        }
        // Two fields that share one list in the template also share one copy, and a cycle ends
        // here.
        if (map.TryGetValue(value, out var seen))
        {
            return seen;
        }
        if (value is Array array)
        {
            var arrayCopy = (Array)array.Clone();
            // Recorded before the elements are copied, so an element that refers back to the array
            // finds this copy.
            map[value] = arrayCopy;
            var elementType = type.GetElementType()!;
            // Clone is enough for an int[]; a SceneObject[] needs each element looked up in the
            // map.
            if (!IsPlain(elementType))
            {
                for (var i = 0; i < arrayCopy.Length; i++)
                {
                    arrayCopy.SetValue(CopyValue(array.GetValue(i), elementType, map), i);
                }
            }
            return arrayCopy;
        }
        // Matches List<> itself, not classes derived from it. A Dictionary passes this test and
        // the next one and ends up shared with the template.
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var listCopy = (IList)Activator.CreateInstance(type, list.Count)!;
            map[value] = listCopy;
            var elementType = type.GetGenericArguments()[0];
            foreach (var item in list)
            {
                listCopy.Add(CopyValue(item, elementType, map));
            }
            return listCopy;
        }
        if (type.IsValueType || IsSerializableRecord(type))
        {
            var recordCopy = ShallowCopy(value);
            // Structs are not recorded: reading one by reflection makes a new box each time, so
            // its identity would never match again.
            if (!type.IsValueType)
            {
                map[value] = recordCopy;
            }
            CopyFields(value, recordCopy, type, map);
            return recordCopy;
        }
        return value; // an asset or service: shared by reference
    }

    // The runtime library marks many of its own types serializable (object itself among them); only game types are records.
    private static bool IsSerializableRecord(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), inherit: false) && type.Assembly != typeof(object).Assembly;

    /// <summary>Types the shallow copy already copies whole: primitives, enums, strings and structs of only such fields.</summary>
    private static bool IsPlain(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || (type.IsValueType && !type.IsGenericTypeDefinition && FieldsOf(type).Length == 0);

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t => [.. Declared(t).Where(f => !IsPlain(f.FieldType) && !IsRunTimeState(f))]);

    private static FieldInfo[] PlainFieldsOf(Type type) => PlainFieldsByType.GetOrAdd(type, static t => [.. Declared(t).Where(f => IsPlain(f.FieldType) && !IsRunTimeState(f))]);

    /// <summary>Whether a component type has fields of its own run-time state, so that a copy is made by its constructor.</summary>
    internal static bool OwnsRunTimeState(Type type) => FreshByType.GetOrAdd(type, static t => Declared(t).Any(IsRunTimeState));

    private static bool IsRunTimeState(FieldInfo field) => field.IsDefined(typeof(RunTimeStateAttribute), inherit: false);

    private static IEnumerable<FieldInfo> Declared(Type type)
    {
        for (var current = type; current is not null && current != typeof(Component) && current != typeof(object); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                yield return field;
            }
        }
    }
}
