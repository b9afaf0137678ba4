/*
 * Builds a graph of which host folder uses which and fails if folders form a cycle. FolderEdges
 * walks the types of the compiled assembly, Referenced collects the types each one names in
 * signatures and method bodies, and FolderOf maps them to folders. StronglyConnected then groups
 * folders that reach each other, and Describe turns a group into the failure text. BodyReferences
 * decodes raw IL, so operand sizes must be exact or the rest of a method is misread. Two further
 * tests guard the reader itself, since a graph with missing edges would pass unnoticed.
 */
using System.Reflection;
using System.Reflection.Emit;
using LanternKit.Host.Boot;

namespace LanternKit.Host.Tests;

/// <summary>
/// The host's folders (one namespace each) depend one way: read from the compiled assembly, every type's signatures
/// and the members its method bodies reach give the folder graph, which must hold no cycle. Namespaces with no
/// folder under src/Host (the Lua wrappers the build generates from the export lists) are not folders.
/// </summary>
[Collection(nameof(HostFolderDependencyTests))]
public sealed class HostFolderDependencyTests
{
    private const string Prefix = "LanternKit.Host.";

    /// <summary>
    /// Folder names come from the source tree on disk, so the tests need the repository layout
    /// around SampleGameFolder.Root and not just the built assembly. The build's bin and obj are
    /// left out.
    /// </summary>
    private static readonly HashSet<string> Folders = [.. Directory.GetDirectories(Path.Combine(SampleGameFolder.Root, "..", "src", "Host"))
        .Select(Path.GetFileName).OfType<string>().Where(name => name is not ("bin" or "obj"))];

    /// <summary>
    /// Maps an instruction's numeric value to its OpCode, which supplies the length and operand
    /// kind the IL walk needs.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    [Fact]
    public void No_host_folder_reaches_back_to_itself_through_others()
    {
        var edges = FolderEdges(typeof(HostComposition).Assembly);
        // A group of one folder is no cycle: FolderEdges leaves out a folder's use of itself.
        var cycles = StronglyConnected(edges).Where(c => c.Count > 1).ToList();

        Assert.True(cycles.Count == 0, "folder cycles: " + string.Join("; ", cycles.Select(c => Describe(c, edges))));
    }

    [Fact]
    public void Every_folder_is_a_namespace_of_its_own()
    {
        var namespaces = typeof(HostComposition).Assembly.GetTypes().Select(FolderOf).OfType<string>().ToHashSet();

        // A folder whose types sat in some other namespace would be missing from the graph, and
        // the cycle test would pass without looking at it.
        Assert.All(Folders, folder => Assert.Contains(folder, namespaces));
    }

    [Fact]
    public void The_reader_sees_a_dependency_the_source_has()
    {
        // The check means something only if the walk finds the edges the code really has, body references included.
        var edges = FolderEdges(typeof(HostComposition).Assembly);

        Assert.Contains("Lua", edges["Boot"].Keys);          // a field type and a call (LuaBindings, LuaManager)
        Assert.Contains("Logging", edges["Net"].Keys);       // only method bodies call the logger
        Assert.DoesNotContain("Boot", edges["Base"].Keys);
    }

    /// <summary>
    /// Lists only the edges that stay inside the group, each with its example, as these are the
    /// candidates to cut.
    /// </summary>
    private static string Describe(List<string> cycle, Dictionary<string, Dictionary<string, string>> edges) =>
        string.Join(", ", cycle.SelectMany(from => edges[from].Where(e => cycle.Contains(e.Key)).Select(e => $"{from} → {e.Key} ({e.Value})")));

    /// <summary>Folder → folder it uses → one example "type uses type", for the failure text.</summary>
    private static Dictionary<string, Dictionary<string, string>> FolderEdges(Assembly assembly)
    {
        var edges = new Dictionary<string, Dictionary<string, string>>();
        // GetTypes also returns nested types, among them the classes that hold lambda, iterator
        // and async bodies. Their Namespace is that of the enclosing type, so what those bodies
        // use counts for the right folder.
        foreach (var type in assembly.GetTypes())
        {
            if (FolderOf(type) is not { } from)
            {
                continue;
            }
            // The entry is made with the folder's first type, even if no edge is ever found. A
            // folder without dependencies can therefore still be indexed, as the test does with
            // Base.
            var targets = edges.TryGetValue(from, out var known) ? known : edges[from] = [];
            foreach (var used in Referenced(type))
            {
                if (FolderOf(used) is { } to && to != from)
                {
                    // TryAdd keeps the first example for a pair of folders and ignores later ones.
                    targets.TryAdd(to, $"{type.Name} uses {used.Name}");
                }
            }
        }
        return edges;
    }

    private static string? FolderOf(Type type)
    {
        var name = type.Namespace;
        if (name is null || !name.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }
        // Only the first segment after the prefix counts: LanternKit.Host.Lua.Inner gives Lua.
        // LanternKit.Host alone lacks the prefix's closing dot and has already returned null.
        var rest = name[Prefix.Length..];
        var dot = rest.IndexOf('.', StringComparison.Ordinal);
        var folder = dot < 0 ? rest : rest[..dot];
        return Folders.Contains(folder) ? folder : null;
    }

    private static IEnumerable<Type> Referenced(Type type)
    {
        // DeclaredOnly leaves inherited members to the visit of the type that declares them, so a
        // use is not charged to a derived type's folder.
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.BaseType is { } baseType) foreach (var t in Expand(baseType)) yield return t;
        foreach (var face in type.GetInterfaces()) foreach (var t in Expand(face)) yield return t;
        foreach (var field in type.GetFields(All)) foreach (var t in Expand(field.FieldType)) yield return t;
        foreach (var property in type.GetProperties(All)) foreach (var t in Expand(property.PropertyType)) yield return t;
        foreach (var attribute in type.GetCustomAttributesData()) yield return attribute.AttributeType;
        foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (method is MethodInfo info) foreach (var t in Expand(info.ReturnType)) yield return t;
            foreach (var parameter in method.GetParameters()) foreach (var t in Expand(parameter.ParameterType)) yield return t;
            foreach (var t in BodyReferences(method)) yield return t;
        }
    }

    // A type with its element and generic argument types: List<LuaManager> uses LuaManager.
    private static IEnumerable<Type> Expand(Type type)
    {
        yield return type;
        if (type.HasElementType) foreach (var t in Expand(type.GetElementType()!)) yield return t;
        // A generic type definition is skipped because its arguments are only its own type
        // parameters.
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
            foreach (var argument in type.GetGenericArguments()) foreach (var t in Expand(argument)) yield return t;
    }

    // The types of the members a method body names: calls, field reads and writes, type tokens (new, casts, typeof).
    private static IEnumerable<Type> BodyReferences(MethodBase method)
    {
        // Abstract and extern methods have no IL body, so there is nothing to read.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
        {
            yield break;
        }
        var module = method.Module;
        // Tokens inside generic code may refer to type parameters by position, and ResolveMember
        // needs these arguments to resolve them.
        var typeArguments = method.DeclaringType is { IsGenericType: true } owner ? owner.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var at = 0; at < il.Length;)
        {
            // Most instructions take one byte; 0xFE starts a two-byte one. For ceq the bytes FE 01
            // give 0xFE01, which as a short is -511, the form OpCode.Value uses.
            var code = il[at] == 0xFE ? OpCodesByValue[(short)(0xFE00 | il[at + 1])] : OpCodesByValue[il[at]];
            at += code.Size;
            // Only these operand kinds hold a token for a type, method or field. String and
            // signature tokens also take four bytes but name no member, so they are just stepped
            // over.
            var token = code.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok
                ? BitConverter.ToInt32(il, at)
                : 0;
            // The token is read before this step, and OperandSize gets the operand's start because
            // a switch stores its length there.
            at += OperandSize(code, il, at);
            if (token != 0 && Resolve(module, token, typeArguments, methodArguments) is { } member)
            {
                foreach (var t in Expand(member)) yield return t;
            }
        }
    }

    private static Type? Resolve(Module module, int token, Type[]? typeArguments, Type[]? methodArguments)
    {
        try
        {
            // The Type arm must come first: Type is itself a MemberInfo, and the second arm would
            // give its declaring type, which is null for a top-level type.
            return module.ResolveMember(token, typeArguments, methodArguments) switch
            {
                Type type => type,
                MemberInfo member => member.DeclaringType,
                _ => null,
            };
        }
        catch (ArgumentException)
        {
            return null; // a member of another assembly's generic type this context cannot close; never a host folder
        }
    }

    /// <summary>
    /// Gives the operand's byte count. A switch holds a four-byte count and then four bytes per
    /// target, so three targets take 4 + 4 * 3 = 16. The default of 4 covers tokens, long branches,
    /// int and float operands.
    /// </summary>
    private static int OperandSize(OpCode code, byte[] il, int at) => code.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };

    // Tarjan's strongly connected components of the folder graph.
    private static List<List<string>> StronglyConnected(Dictionary<string, Dictionary<string, string>> edges)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var components = new List<List<string>>();
        void Visit(string node)
        {
            // Count is read before the node is added, so the first folder gets 0, the next 1. low
            // starts equal to index and falls when an older folder still on the stack can be
            // reached.
            index[node] = low[node] = index.Count;
            stack.Push(node);
            foreach (var next in edges.GetValueOrDefault(node)?.Keys ?? Enumerable.Empty<string>())
            {
                if (!index.TryGetValue(next, out var seen))
                {
                    Visit(next);
                    low[node] = Math.Min(low[node], low[next]);
                }
                else if (stack.Contains(next))
                {
                    // Only folders still on the stack may lower the value. One already popped
                    // belongs to a finished group, and counting it would join groups that do not
                    // reach each other.
                    low[node] = Math.Min(low[node], seen);
                }
            }
            // Equality marks the group's first visited folder, and everything above it on the
            // stack belongs with it. For Boot → Lua → Boot, Boot has index 0 and Lua 1; Lua's low
            // falls to 0, so Boot pops both as one group.
            if (low[node] == index[node])
            {
                var component = new List<string>();
                string member;
                do
                {
                    member = stack.Pop();
                    component.Add(member);
                }
                while (member != node);
                components.Add(component);
            }
        }
        foreach (var node in edges.Keys.Where(n => !index.ContainsKey(n)).ToList())
        {
            Visit(node);
        }
        return components;
    }
}
