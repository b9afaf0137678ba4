using System.Runtime.CompilerServices;
using System.Text;
using LanternKit.Lua;
using LanternKit.Lua.Binding;
using LanternKit.Lua.Marshalling;
using LanternKit.Host.Boot;
using LanternKit.Host.Lua;

namespace LanternKit.Host.Tests.Lua;

/// <summary>
/// Every name the scripts and the content files reach the host by, compared with the committed list: where each class
/// and enum is published, what its class table prints, its members, and the names templates and data assets use.
/// Moving a C# class to another namespace or folder must leave this list as it is.
/// </summary>
public sealed class ScriptNamesSnapshotTests
{
    // Walks the globals the host added: a class table prints its name and lists its static keys, a table of numbers is
    // an enum, any other table is a namespace to walk into. snapshot_members adds the members the host made for a class.
    private const string Walk = """
        local lines, seen = {}, {}
        local function sorted_keys(t)
            local keys = {}
            for k in pairs(t) do keys[#keys + 1] = tostring(k) end
            table.sort(keys)
            return table.concat(keys, ",")
        end
        local function is_enum(t)
            if next(t) == nil or getmetatable(t) ~= nil then return false end
            for k, v in pairs(t) do if type(k) ~= "string" or type(v) ~= "number" then return false end end
            return true
        end
        local function visit(path, v)
            if type(v) ~= "table" or seen[v] == path then return end
            local mt = getmetatable(v)
            if mt ~= nil and mt.__tostring ~= nil then
                local name = tostring(v) -- also makes the members of a class published before its first use
                lines[#lines + 1] = "class " .. path .. " = " .. name .. " statics=" .. sorted_keys(v) .. " " .. snapshot_members(v)
            elseif is_enum(v) then
                local values = {}
                for k, n in pairs(v) do values[#values + 1] = k .. ":" .. n end
                table.sort(values)
                lines[#lines + 1] = "enum " .. path .. " = " .. table.concat(values, ",")
            elseif seen[v] == nil then
                seen[v] = path
                for k, child in pairs(v) do
                    if type(k) == "string" then visit(path .. "." .. k, child) end
                end
            end
        end
        for k, v in pairs(_G) do
            if type(k) == "string" and not baseline[k] then visit(k, v) end
        end
        table.sort(lines)
        return table.concat(lines, "\n")
        """;

    [Fact]
    public void Every_script_visible_and_stored_name_is_the_committed_one()
    {
        string actual = ScriptNames() + "\n" + StoredNames() + "\n";
        string snapshot = File.ReadAllText(SnapshotPath()).ReplaceLineEndings("\n");
        if (actual == snapshot) return;

        string received = Path.Combine(Path.GetTempPath(), "ScriptNames.received.txt");
        File.WriteAllText(received, actual);
        string[] want = snapshot.Split('\n'), got = actual.Split('\n');
        int line = 0;
        while (line < want.Length && line < got.Length && want[line] == got[line]) line++;
        Assert.Fail($"script names changed at line {line + 1}:\n  committed: {want.ElementAtOrDefault(line)}\n  now:       {got.ElementAtOrDefault(line)}\n(full list in {received})");
    }

    private static string ScriptNames()
    {
        using var lua = new LuaState();
        lua.Start();
        lua.DoString("baseline = {} for k in pairs(_G) do baseline[k] = true end baseline.baseline = true");
        LuaBindings.RegisterWith(lua.Types);
        lua.RegisterFunction("snapshot_members", static (s, L) =>
        {
            Type type = LuaMarshal.ToType(s, L, 1) ?? throw new LuaException("not a class table");
            LuaMarshal.PushString(s, L, Members(ClassWrappers.For(type)));
            return 1;
        });
        lua.DoString("baseline.snapshot_members = true");
        return lua.DoString<string>(Walk) ?? throw new InvalidOperationException("the walk returned nothing");
    }

    private static string Members(ClassWrappers w)
    {
        static string Keys(IEnumerable<string> keys) => string.Join(",", keys.Order(StringComparer.Ordinal));
        var text = new StringBuilder();
        text.Append("methods=").Append(Keys(w.Methods.Keys)).Append(" get=").Append(Keys(w.Getters.Keys))
            .Append(" set=").Append(Keys(w.Setters.Keys)).Append(" sget=").Append(Keys(w.StaticGetters.Keys))
            .Append(" sset=").Append(Keys(w.StaticSetters.Keys));
        if (w.Constructor != null) text.Append(" new");
        if (w.IndexGet != null) text.Append(" [get]");
        if (w.IndexSet != null) text.Append(" [set]");
        if (w.Length != null) text.Append(" #");
        return text.ToString();
    }

    // The names bundles and templates store: every component type a template may name and every data asset type.
    private static string StoredNames()
    {
        var readers = HostComponents.CreateReaders();
        var lines = readers.Components.Names.Select(n => "component " + n)
            .Concat(readers.Components.ShortNames.Select(n => "component short " + n))
            .Concat(readers.Data.TypeNames.Select(n => "data " + n));
        return string.Join("\n", lines.Order(StringComparer.Ordinal));
    }

    private static string SnapshotPath([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "ScriptNames.snapshot.txt");
}
