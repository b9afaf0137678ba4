namespace LanternKit.Lua.Binding;

/// <summary>A host class or enum and the namespace scripts find it in, whatever C# namespace the class lives in.</summary>
/// <remarks>
/// The script name is <see cref="ShortName"/> (the class's own name unless the export gives another) under
/// <see cref="ScriptNamespace"/> ("GameLogic.Util"); every class is also a global under its short name. An empty
/// namespace publishes the global name only.
/// </remarks>
public readonly record struct LuaExport(Type Type, string ScriptNamespace, string? ScriptShortName = null)
{
    /// <summary>The global name scripts know the class by.</summary>
    public string ShortName => ScriptShortName ?? Type.Name;

    /// <summary>Exports each of <paramref name="types"/> under <paramref name="scriptNamespace"/>.</summary>
    public static LuaExport[] In(string scriptNamespace, params Type[] types) =>
        [.. types.Select(type => new LuaExport(type, scriptNamespace))];

    /// <summary>Exports engine classes, whose script names are their engine namespaces ("LanternKit.Engine.UI.Text").</summary>
    public static LuaExport[] UnderOwnNamespaces(params Type[] types) =>
        [.. types.Select(type => new LuaExport(type, type.Namespace ?? ""))];

    /// <summary>The name scripts and stored content know the type by: the script namespace, then nested names joined by '+'.</summary>
    public string ScriptFullName => ScriptShortName is { } name
        ? (ScriptNamespace.Length == 0 ? name : ScriptNamespace + "." + name)
        : ScriptFullNameOf(Type, ScriptNamespace);

    /// <summary>The full name of <paramref name="type"/> with its C# namespace replaced by <paramref name="scriptNamespace"/>.</summary>
    public static string ScriptFullNameOf(Type type, string scriptNamespace)
    {
        string full = type.FullName ?? type.Name;
        string local = type.Namespace is { Length: > 0 } ns && full.StartsWith(ns + ".", StringComparison.Ordinal) ? full[(ns.Length + 1)..] : full;
        return scriptNamespace.Length == 0 ? local : scriptNamespace + "." + local;
    }
}
