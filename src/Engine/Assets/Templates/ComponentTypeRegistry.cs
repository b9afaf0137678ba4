using System.Reflection;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Assets.Templates;

/// <summary>
/// The component types that templates and scripts may name: by full type name, and by short name for the types given
/// one. Filled once at boot, looked up without reflection.
/// </summary>
public sealed class ComponentTypeRegistry
{
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> byShortName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> scriptNames = [];
    private readonly Dictionary<Type, string> storedNames = [];

    /// <summary>Full names registered so far.</summary>
    public IEnumerable<string> Names => byName.Keys;

    /// <summary>Short names registered so far.</summary>
    public IEnumerable<string> ShortNames => byShortName.Keys;

    /// <summary>Makes a component type available to templates under its full name ("LanternKit.Engine.UI.Text").</summary>
    public void Register(Type type) => Register(type, NameOf(type));

    /// <summary>Makes a component type available to templates under <paramref name="name"/> ("GameLogic.UpdatePanel", "VideoPanel").</summary>
    public void Register(Type type, string name)
    {
        if (!IsUsable(type))
        {
            throw new ArgumentException($"{type.FullName} is not a component type with a parameterless constructor.", nameof(type));
        }
        if (byName.TryGetValue(name, out var known) && known != type)
        {
            throw new InvalidOperationException($"component type name '{name}' is already taken by another type");
        }
        byName[name] = type;
        storedNames[type] = name;
        scriptNames[type] = name[(name.LastIndexOfAny(['.', '+']) + 1)..];
    }

    public void Register<T>() where T : Component, new() => Register(typeof(T));

    /// <summary>Makes a type available under its short name ("Text") and, unless it is registered already, its full name; a later type of the same short name replaces the earlier.</summary>
    public void RegisterWithShortName<T>() where T : Component, new()
    {
        // A type registered before under a name of its own keeps that name.
        if (!byName.ContainsValue(typeof(T))) Register<T>();
        byShortName[typeof(T).Name] = typeof(T);
    }

    /// <summary>Registers every public concrete component type of an assembly that can be made without arguments, each under the name <paramref name="nameOf"/> gives it (its full name by default).</summary>
    public void RegisterAssembly(Assembly assembly, Func<Type, string>? nameOf = null)
    {
        foreach (var type in assembly.GetExportedTypes())
        {
            if (IsUsable(type) && type != typeof(Transform))
            {
                Register(type, nameOf?.Invoke(type) ?? NameOf(type));
            }
        }
    }

    /// <summary>The type registered under a full name, else under a short name, or null.</summary>
    public Type? Find(string name) => byName.GetValueOrDefault(name) ?? byShortName.GetValueOrDefault(name);

    /// <summary>The type registered under a short name, or null.</summary>
    public Type? FindShortName(string name) => byShortName.GetValueOrDefault(name);

    /// <summary>
    /// The name scripts find a component of <paramref name="type"/> by on an object: the last part of the name it is
    /// registered under ("ResMgr.ResourcesManager" gives "ResourcesManager"), which may differ from its C# name; else the C# name.
    /// </summary>
    public string ScriptNameOf(Type type) => scriptNames.GetValueOrDefault(type) ?? type.Name;

    /// <summary>The name <paramref name="type"/> was registered under ("GameLogic.LuaManager"), else its full name.</summary>
    public string StoredNameOf(Type type) => storedNames.GetValueOrDefault(type) ?? NameOf(type);

    /// <summary>The name a component type is stored under in templates.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    private static bool IsUsable(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters
        && type.GetConstructor(Type.EmptyTypes) is not null;
}
