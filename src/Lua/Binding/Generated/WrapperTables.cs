/*
 * Finds where generated wrappers and reflected ones disagree, by member name and overload count
 * only. For each type it builds both sides, walks the six name tables in pairs, then checks the
 * constructor and the indexers, which are single wrappers and not tables. A missing member counts
 * as 0, so absence and a different count are caught by the same test.
 */
namespace LanternKit.Lua.Binding.Generated;

/// <summary>Compares the generated member tables of classes with what the run-time binder finds by reflection.</summary>
internal static class WrapperTables
{
    /// <summary>One line per member that one side has and the other lacks, or whose overload count differs.</summary>
    public static List<string> Differences(IEnumerable<Type> types)
    {
        var differences = new List<string>();
        foreach (Type type in types)
        {
            // Built directly and not through ClassWrappers.For, which would replace the
            // constructor of a component with one that throws. A type without generated wrappers
            // ends the whole comparison.
            ClassWrappers generated = GeneratedLuaClasses.Build(type) ?? throw new ArgumentException($"{type} has no generated wrappers");
            // ClassWrappers.For would prefer the generated wrappers here too, and the comparison
            // would be of one side with itself.
            ClassWrappers reflected = ClassWrappers.Reflected(type);
            foreach (var (table, g, r) in Tables(generated, reflected))
            {
                // The union visits a name once even when both sides have it, and also reaches
                // names that only the generated side has.
                foreach (string name in r.Keys.Union(g.Keys))
                {
                    int generatedCount = g.TryGetValue(name, out LuaCallback? gc) ? OverloadSet.CountOf(gc) : 0;
                    int reflectedCount = r.TryGetValue(name, out LuaCallback? rc) ? OverloadSet.CountOf(rc) : 0;
                    // With 3 overloads generated and 2 found by reflection, the line ends in
                    // "generated 3, reflection 2"; equal counts add nothing.
                    if (generatedCount != reflectedCount)
                        differences.Add($"{type.Name} {table} {name}: generated {generatedCount}, reflection {reflectedCount}");
                }
            }
            Compare(differences, type, "constructor", generated.Constructor, reflected.Constructor);
            Compare(differences, type, "indexer get", generated.IndexGet, reflected.IndexGet);
            Compare(differences, type, "indexer set", generated.IndexSet, reflected.IndexSet);
        }
        return differences;
    }

    private static IEnumerable<(string, Dictionary<string, LuaCallback>, Dictionary<string, LuaCallback>)> Tables(ClassWrappers g, ClassWrappers r) =>
    [
        ("methods", g.Methods, r.Methods), ("getters", g.Getters, r.Getters), ("setters", g.Setters, r.Setters),
        ("statics", g.StaticMethods, r.StaticMethods), ("static getters", g.StaticGetters, r.StaticGetters),
        ("static setters", g.StaticSetters, r.StaticSetters),
    ];

    private static void Compare(List<string> differences, Type type, string member, LuaCallback? generated, LuaCallback? reflected)
    {
        int g = generated == null ? 0 : OverloadSet.CountOf(generated);
        int r = reflected == null ? 0 : OverloadSet.CountOf(reflected);
        if (g != r) differences.Add($"{type.Name} {member}: generated {g}, reflection {r}");
    }
}
