/*
 * Generates the C# source of a nested class whose Fill method registers one type's members for
 * Lua. Emit takes the members from ExportedMembers and has a body string built for each: it reads
 * arguments from Lua stack slots, does the access, pushes results and returns their count.
 * Registration lines go straight to the shared source, while the wrappers, native entries and init
 * accessors they name gather in two lists that are written once Fill is closed. Those lists are
 * not cleared, so an instance serves one Emit call.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace LanternKit.Lua.Generator;

/// <summary>Writes one exported class's <c>Fill</c> method: a static wrapper per member, grouped by Lua table, overloads by name.</summary>
internal sealed class ClassEmitter
{
    private readonly INamedTypeSymbol type;
    private readonly string className;
    private readonly StringBuilder source;
    private readonly string typeName;
    /// <summary>
    /// Holds two strings per init-only property, the attribute and then the method it applies to,
    /// so their order matters.
    /// </summary>
    private readonly List<string> accessors = new List<string>();
    /// <summary>
    /// Its count is also the number of the next wrapper, so entries may be appended but not removed
    /// or reordered.
    /// </summary>
    private readonly List<string> entries = new List<string>();

    public ClassEmitter(INamedTypeSymbol type, string className, StringBuilder source)
    {
        this.type = type;
        this.className = className;
        this.source = source;
        typeName = Code.TypeName(type);
    }

    /// <summary>
    /// Appends at the current end of source, which must lie inside an enclosing class, since a
    /// private class cannot stand in a namespace.
    /// </summary>
    public void Emit()
    {
        ExportedMembers members = ExportedMembers.Of(type);
        source.AppendLine();
        // The class is unsafe because the lines in Fill take the addresses of native entries, such
        // as &E0.
        source.AppendLine($"        private static unsafe class {className}");
        source.AppendLine("        {");
        source.AppendLine("            public static void Fill(LuaClassMembers m)");
        source.AppendLine("            {");
        EmitMethods(members.Methods, "Method", selfSlots: 1);
        EmitProperties(members.Properties, isStatic: false);
        EmitFields(members.Fields, isStatic: false);
        // C# cannot apply new to a static or abstract class, so such a type gets no Constructor
        // line at all.
        if (!type.IsStatic && !type.IsAbstract) EmitConstructors(members.Constructors);
        EmitMethods(members.StaticMethods, "StaticMethod", selfSlots: 0);
        EmitProperties(members.StaticProperties, isStatic: true);
        EmitFields(members.StaticFields, isStatic: true);
        source.AppendLine("            }");
        // These loops must come after the Emit calls above, which fill both lists while they write
        // Fill.
        foreach (string accessor in accessors) source.AppendLine(accessor);
        foreach (string entry in entries) source.AppendLine(entry);
        source.AppendLine("        }");
    }

    // Methods ---------------------------------------------------------------------------------

    private void EmitMethods(List<IMethodSymbol> methods, string table, int selfSlots)
    {
        // One Lua name gets one registration call, so overloads are gathered first. A single
        // method gets a named wrapper and perhaps a fast path; several become a list of
        // LuaOverload objects. Event accessors group under their own metadata names, such as
        // add_Changed.
        foreach (IGrouping<string, IMethodSymbol> group in methods.GroupBy(m => m.Name))
        {
            IMethodSymbol[] overloads = group.ToArray();
            if (overloads.Length == 1)
            {
                Line($"m.{table}({Code.Literal(group.Key)}, {Entry(MethodBody(overloads[0]), FastPath(overloads[0]))});");
                continue;
            }
            Line($"m.{table}({Code.Literal(group.Key)},");
            for (int k = 0; k < overloads.Length; k++)
                Line($"    {Overload(overloads[k].Parameters, MethodBody(overloads[k]))}{(k < overloads.Length - 1 ? "," : ");")}");
        }
    }

    private string MethodBody(IMethodSymbol method)
    {
        // Lua stack slots count from 1, and an instance call has its self in slot 1, which moves
        // the arguments to slot 2.
        int first = method.IsStatic ? 1 : 2;
        var body = new StringBuilder();
        // Self and Arguments both append declarations to the body, so their order here is the
        // order at run time: self is read before the arguments.
        string target = method.IsStatic ? typeName : Self(body);
        string args = Arguments(method.Parameters, first, body);
        if (method.MethodKind == MethodKind.EventAdd || method.MethodKind == MethodKind.EventRemove)
        {
            // C# does not let an event accessor be called by name, so the body applies the
            // operator to the event itself, with the handler a0 on the right.
            string op = method.MethodKind == MethodKind.EventAdd ? "+=" : "-=";
            body.Append($"{target}.{method.AssociatedSymbol!.Name} {op} {args}; return 0;");
            return body.ToString();
        }
        // Lua learns from the returned number how many pushed values are results. For bool
        // TryGet(string key, out int value) the body pushes the bool, then a1, and returns 2.
        int results = 0;
        if (method.ReturnsVoid)
        {
            body.Append($"{target}.{method.Name}({args}); ");
        }
        else
        {
            // The call is part of the first push, so it stands ahead of the pushes below, which
            // read the ref and out locals it has set.
            body.Append(Code.Push(method.ReturnType, $"{target}.{method.Name}({args})")).Append(' ');
            results++;
        }
        // ref and out parameters follow the result, in parameter order.
        for (int k = 0; k < method.Parameters.Length; k++)
        {
            IParameterSymbol p = method.Parameters[k];
            if (p.RefKind == RefKind.None) continue;
            body.Append(Code.Push(p.Type, "a" + k)).Append(' ');
            results++;
        }
        body.Append($"return {results.ToString(System.Globalization.CultureInfo.InvariantCulture)};");
        return body.ToString();
    }

    private void EmitConstructors(List<IMethodSymbol> constructors)
    {
        var bodies = constructors.Select(c => (Parameters: (IReadOnlyList<IParameterSymbol>)c.Parameters, Body: ConstructorBody(c))).ToList();
        // A struct can be made with new T() even when it declares no such constructor, and
        // ExportedMembers leaves the implicit one out, so it is added here. One with only optional
        // parameters has a required count of 0 and already answers an empty call, so nothing is
        // added beside it.
        if (type.IsValueType && !constructors.Any(c => RequiredCount(c.Parameters) == 0))
            bodies.Add((new IParameterSymbol[0], Code.Push(type, $"new {typeName}()") + " return 1;"));
        if (bodies.Count == 1)
        {
            // Even a lone constructor goes out as an overload, not through Entry, so it carries
            // its argument types and required count.
            Line($"m.Constructor({Overload(bodies[0].Parameters, bodies[0].Body)});");
            return;
        }
        if (bodies.Count == 0)
        {
            // Reached by a class with no exported constructor, for example one whose constructors
            // are all private. A struct does not get here, as the step above leaves it at least
            // one body.
            Line("m.Constructor();");
            return;
        }
        Line("m.Constructor(");
        for (int k = 0; k < bodies.Count; k++)
            Line($"    {Overload(bodies[k].Parameters, bodies[k].Body)}{(k < bodies.Count - 1 ? "," : ");")}");
    }

    private string ConstructorBody(IMethodSymbol constructor)
    {
        // There is no self yet, so arguments start at slot 1, and the new object is the only
        // result.
        var body = new StringBuilder();
        string args = Arguments(constructor.Parameters, 1, body);
        body.Append(Code.Push(type, $"new {typeName}({args})")).Append(" return 1;");
        return body.ToString();
    }

    // Properties and fields -------------------------------------------------------------------

    private void EmitProperties(List<IPropertySymbol> properties, bool isStatic)
    {
        bool hasIndexer = false;
        foreach (IPropertySymbol property in properties)
        {
            IMethodSymbol? getter = Public(property.GetMethod);
            // The self local of a struct wrapper is a copy, so an assignment to it would be lost;
            // instance properties of structs are therefore read-only to scripts.
            IMethodSymbol? setter = type.IsValueType && !isStatic ? null : Public(property.SetMethod);
            // IndexGet and IndexSet take no name, so only one indexer can be served: the first in
            // the list with a single index. ExportedMembers walks from the derived class to its
            // bases, so a derived indexer comes before an inherited one.
            if (property.Parameters.Length > 1 || (property.Parameters.Length == 1 && (isStatic || hasIndexer))) continue;
            if (property.Parameters.Length == 1)
            {
                hasIndexer = true;
                if (getter != null) Line($"m.IndexGet({Entry(IndexGetBody(property))});");
                if (setter != null) Line($"m.IndexSet({Entry(IndexSetBody(property))});");
                continue;
            }
            string name = Code.Literal(property.Name);
            if (getter != null)
                Line($"m.{(isStatic ? "StaticGetter" : "Getter")}({name}, {Entry(GetBody(property.Type, property.Name, property.IsStatic), FastGetter(property.Type, property.Name, property.IsStatic))});");
            // An init-only property gets no fast path, because the fast setter is a plain
            // assignment, which C# refuses for init accessors.
            if (setter != null)
                Line($"m.{(isStatic ? "StaticSetter" : "Setter")}({name}, {Entry(PropertySetBody(property, setter), setter.IsInitOnly ? null : FastSetter(property.Type, property.Name, property.IsStatic))});");
        }
    }

    private string IndexGetBody(IPropertySymbol indexer)
    {
        var body = new StringBuilder();
        string self = Self(body);
        string index = Arguments(indexer.Parameters, 2, body);
        return body.Append(Code.Push(indexer.Type, $"{self}[{index}]")).Append(" return 1;").ToString();
    }

    /// <summary>
    /// Self is in slot 1, the index in slot 2 and the value in slot 3. The fixed 3 holds only
    /// because EmitProperties lets through indexers with exactly one parameter.
    /// </summary>
    private string IndexSetBody(IPropertySymbol indexer)
    {
        var body = new StringBuilder();
        string self = Self(body);
        string index = Arguments(indexer.Parameters, 2, body);
        return body.Append($"{self}[{index}] = {Code.Read(indexer.Type, "3")}; return 0;").ToString();
    }

    private void EmitFields(List<IFieldSymbol> fields, bool isStatic)
    {
        foreach (IFieldSymbol field in fields)
        {
            string name = Code.Literal(field.Name);
            Line($"m.{(isStatic ? "StaticGetter" : "Getter")}({name}, {Entry(GetBody(field.Type, field.Name, isStatic), FastGetter(field.Type, field.Name, isStatic))});");
            // A const or readonly field cannot be assigned, and a struct's instance field would
            // change only the wrapper's copy, so these keep their getter alone.
            if (field.IsConst || field.IsReadOnly || (!isStatic && type.IsValueType)) continue;
            Line($"m.{(isStatic ? "StaticSetter" : "Setter")}({name}, {Entry(FieldSetBody(field, isStatic), FastSetter(field.Type, field.Name, isStatic))});");
        }
    }

    /// <summary>
    /// Serves fields and properties alike, since C# reads both as target.member; constants are
    /// reached through the type name like statics.
    /// </summary>
    private string GetBody(ITypeSymbol valueType, string member, bool isStatic)
    {
        var body = new StringBuilder();
        string target = isStatic ? typeName : Self(body);
        return body.Append(Code.Push(valueType, $"{target}.{member}")).Append(" return 1;").ToString();
    }

    /// <summary>
    /// The new value is in slot 1 for a static field and in slot 2, behind self, for an instance
    /// one. A setter pushes nothing and so returns 0.
    /// </summary>
    private string FieldSetBody(IFieldSymbol field, bool isStatic)
    {
        var body = new StringBuilder();
        string target = isStatic ? typeName : Self(body);
        return body.Append($"{target}.{field.Name} = {Code.Read(field.Type, isStatic ? "1" : "2")}; return 0;").ToString();
    }

    private string PropertySetBody(IPropertySymbol property, IMethodSymbol setter)
    {
        var body = new StringBuilder();
        string target = property.IsStatic ? typeName : Self(body);
        string value = Code.Read(property.Type, property.IsStatic ? "1" : "2");
        if (!setter.IsInitOnly) return body.Append($"{target}.{property.Name} = {value}; return 0;").ToString();

        // C# allows an init accessor only in an initializer; scripts set such properties later, as reflection can.
        string accessor = $"Init_{property.Name}";
        // The runtime supplies the extern method's body by matching the setter's name and
        // signature. Passing self by value suits classes only; struct instances do not arrive
        // here, because EmitProperties drops their setters.
        accessors.Add($"            [global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Method, Name = \"set_{property.Name}\")]");
        accessors.Add($"            private static extern void {accessor}({typeName} self, {Code.TypeName(property.Type)} value);");
        return body.Append($"{accessor}({target}, {value}); return 0;").ToString();
    }

    // Pieces ------------------------------------------------------------------------------------

    private string Self(StringBuilder body)
    {
        // Appends the declaration and returns the name to use, so it must run before any text that
        // mentions self is appended.
        body.Append(type.IsValueType
            ? $"var self = LuaWrap.SelfValue<{typeName}>(s, L); "
            : $"var self = LuaWrap.Self<{typeName}>(s, L, {Code.Literal(type.MetadataName)}); ");
        return "self";
    }

    /// <summary>
    /// Declares one local per parameter in body and returns the argument list for the call. For
    /// (int x, ref int y, out int z) with first 2, a0 reads slot 2, a1 reads slot 3, a2 starts at
    /// its default, and the result is "a0, ref a1, out a2". MethodBody relies on these positional
    /// names when it pushes ref and out values.
    /// </summary>
    private static string Arguments(IReadOnlyList<IParameterSymbol> parameters, int first, StringBuilder body)
    {
        var names = new string[parameters.Count];
        for (int k = 0; k < parameters.Count; k++)
        {
            IParameterSymbol p = parameters[k];
            // Each parameter takes up a slot, out parameters too, so for (out int a, int b) the
            // value of b is read from the second slot.
            string index = (first + k).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (p.RefKind == RefKind.Out)
            {
                // An out argument's slot may hold anything or be left out; the method's value comes back as a result.
                body.Append($"{Code.TypeName(p.Type)} a{k} = default!; ");
                names[k] = "out a" + k;
                continue;
            }
            // A params array is not read as one Lua value: the helper gets the element type and
            // the slot where the trailing arguments begin.
            string read = p.IsParams && p.Type is IArrayTypeSymbol array
                ? $"LuaWrap.Params<{Code.TypeName(array.ElementType)}>(s, L, {index})"
                : Code.Read(p.Type, index);
            if (p.RefKind == RefKind.Ref)
            {
                // The local needs its type written out, as ref demands an exact match. A slot
                // beyond the stack top gives the type's default instead of a read.
                body.Append($"{Code.TypeName(p.Type)} a{k} = LuaWrap.Top(L) >= {index} ? {read} : default!; ");
                names[k] = "ref a" + k;
                continue;
            }
            // Only a missing argument gets the C# default. An explicit nil counts towards the top
            // and goes through the normal read.
            if (p.IsOptional && !p.IsParams) read = $"LuaWrap.Top(L) >= {index} ? {read} : {Code.DefaultValue(p)}";
            body.Append($"var a{k} = {read}; ");
            names[k] = "a" + k;
        }
        return string.Join(", ", names);
    }

    /// <summary>
    /// Bodies refer to the state as s and the stack as L, so this lambda and the W methods in Entry
    /// must keep those parameter names. Being static, the lambda cannot capture anything.
    /// </summary>
    private static string Wrapper(string body) => $"static (s, L) => {{ {body} }}";

    // A member's wrapper as a named method, and beside it the native entry that the C frame calls straight: the
    // arguments "W3, &E3". The entry finds its state by callback id and turns an exception into the Lua error; the
    // wrapper inlines into it. An overload's wrapper stays a lambda: its set is one callback, chosen by arguments.
    // With a fast path (see FastPath), the entry runs the member itself and the wrapper only where that path declines.
    private string Entry(string body, string? fastPath = null)
    {
        // Taken before the Add below, so the first member gets W0 and E0, and the numbers stay
        // unique within the class.
        string n = entries.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (fastPath != null)
        {
            // The fast path is an if block that returns from inside, so control reaches Guarded
            // only when one of its tests fails. A null state fails the first test and goes on to
            // Guarded too.
            entries.Add($"            private static int W{n}(global::LanternKit.Lua.LuaState s, nint L) {{ {body} }}\n" +
                "            [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]\n" +
                $"            private static int E{n}(nint L, int id, nint self, nint host)\n" +
                "            {\n" +
                "                var s = LuaWrap.StateOf(host);\n" +
                $"                {fastPath}\n" +
                $"                return LuaWrap.Guarded(s, L, id, &W{n});\n" +
                "            }");
            return $"W{n}, &E{n}";
        }
        // Here the wrapper is kept from inlining, and all of it runs inside the entry's try. An
        // exception must not leave an UnmanagedCallersOnly method, since it would bring the
        // process down, so the catch hands it to Fail. A null state returns through Closed before
        // the wrapper is touched.
        entries.Add($"            [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]\n" +
            $"            private static int W{n}(global::LanternKit.Lua.LuaState s, nint L) {{ {body} }}\n" +
            "            [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]\n" +
            $"            private static int E{n}(nint L, int id, nint self, nint host)\n" +
            "            {\n" +
            "                var s = LuaWrap.StateOf(host);\n" +
            "                if (s == null) return LuaWrap.Closed(L);\n" +
            $"                try {{ return W{n}(s, L); }}\n" +
            "                catch (global::System.Exception e) { return LuaWrap.Fail(s, L, id, e); }\n" +
            "            }");
        return $"W{n}, &E{n}";
    }

    // Lua API calls inside a try block are not inlined, so an entry that wrapped its whole wrapper in one would make
    // each a call of its own, and one that called the wrapper would pay a second frame. For a method, property or field
    // whose self is a class (or that is static) and whose arguments and result are booleans or numbers, the entry reads
    // and pushes outside the try, which holds only the member's own access: reads that decline (a wrong self, a
    // non-number, a numeric string) leave the stack as it was, and the wrapper runs instead, under its guard, and
    // raises the same error or converts the string.
    private string? FastPath(IMethodSymbol method)
    {
        // The access text built below is a call by name, which event accessors do not allow.
        if (method.MethodKind != MethodKind.Ordinary || method.IsGenericMethod) return null;
        // Ref, out, optional and params parameters need the defaults and extra results that only
        // the wrapper's body provides.
        if (method.Parameters.Any(p => p.RefKind != RefKind.None || p.IsOptional || p.IsParams)) return null;
        return FastPath(method.IsStatic, method.Parameters.Select(p => p.Type).ToArray(), method.ReturnsVoid ? null : method.ReturnType,
            (target, args) => $"{target}.{method.Name}({string.Join(", ", args)})");
    }

    private string? FastGetter(ITypeSymbol valueType, string member, bool isStatic) =>
        FastPath(isStatic, new ITypeSymbol[0], valueType, (target, _) => $"{target}.{member}");

    /// <summary>
    /// A null result means there is nothing to push, so the generated path ends in return 0.
    /// </summary>
    private string? FastSetter(ITypeSymbol valueType, string member, bool isStatic) =>
        FastPath(isStatic, new[] { valueType }, null, (target, args) => $"{target}.{member} = {args[0]}");

    // The fast path of a member reached as `target` (the class, or the self `o`) with `arguments` read from the slots
    // after the self; `member` writes the access from the target and the argument names. Null where a type has no
    // fast read or push, or the self is a value type (its copy lives in the wrapper's box).
    private string? FastPath(bool isStatic, ITypeSymbol[] arguments, ITypeSymbol? result, System.Func<string, string[], string> member)
    {
        // Checks self and result first; a null from here makes Entry write the plain form with the
        // try around the wrapper.
        if ((!isStatic && type.IsValueType) || (result != null && FastType(result) == null)) return null;
        // The tests form one chain of &&, so the first that declines skips the rest, and the
        // compiler knows that o and every a{k} are assigned inside the block. The null check leads
        // because TrySelf is given the state.
        var test = new StringBuilder("if (s != null");
        if (!isStatic) test.Append($" && LuaWrap.TrySelf(s, self, out {typeName} o)");
        int first = isStatic ? 1 : 2;
        var names = new string[arguments.Length];
        for (int k = 0; k < arguments.Length; k++)
        {
            string? kind = FastType(arguments[k]);
            // One argument without a fast read gives up the path for the whole member, as the
            // reads cannot be split between path and wrapper.
            if (kind == null) return null;
            test.Append($" && LuaWrap.Try{kind}(L, {first + k}, out {Code.TypeName(arguments[k])} a{k})");
            names[k] = "a" + k;
        }
        string access = member(isStatic ? typeName : "o", names);
        const string Catch = "catch (global::System.Exception e) { return LuaWrap.Fail(s, L, id, e); }";
        // For an instance method int Add(int x) this gives "int r; try { r = o.Add(a0); } catch
        // ... push; return 1;". The local r is declared ahead of the try so that the push can
        // stand after it, and it is surely assigned there because the catch returns.
        string guarded = result == null
            ? $"try {{ {access}; }} {Catch} return 0;"
            : $"{Code.TypeName(result)} r; try {{ r = {access}; }} {Catch} {FastPush(result)} return 1;";
        return $"{test}) {{ {guarded} }}";
    }

    /// <summary>
    /// Everything FastType accepts apart from Boolean goes through PushNumber, so a type added
    /// there must be one that PushNumber takes.
    /// </summary>
    private static string FastPush(ITypeSymbol result) =>
        result.SpecialType == SpecialType.System_Boolean ? Code.Push(result, "r") : "LuaWrap.PushNumber(L, r);";

    /// <summary>
    /// The returned word completes a method name: "Int32" becomes LuaWrap.TryInt32, so a new case
    /// needs a matching Try method. An enum has no special type of its own and yields null, which
    /// leaves it to the wrapper.
    /// </summary>
    private static string? FastType(ITypeSymbol type) => type.SpecialType switch
    {
        SpecialType.System_Boolean => "Boolean",
        SpecialType.System_Int32 => "Int32",
        SpecialType.System_Double => "Double",
        SpecialType.System_Single => "Single",
        SpecialType.System_Int64 => "Int64",
        _ => null,
    };

    /// <summary>
    /// Writes the facts that overload choice needs beside the wrapper. For (int a, int b = 2,
    /// params string[] c) these are three types, a required count of 1 and true.
    /// </summary>
    private static string Overload(IReadOnlyList<IParameterSymbol> parameters, string body)
    {
        string types = parameters.Count == 0
            ? "global::System.Type.EmptyTypes"
            : "new global::System.Type[] { " + string.Join(", ", parameters.Select(ParameterType)) + " }";
        bool hasParams = parameters.Count > 0 && parameters[parameters.Count - 1].IsParams;
        string required = RequiredCount(parameters).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return $"new LuaOverload({types}, {required}, {(hasParams ? "true" : "false")}, {Wrapper(body)})";
    }

    /// <summary>
    /// C# has no typeof for a by-ref type, hence MakeByRefType. The mark matters when arguments are
    /// scored: Overload.Fit accepts nil or a missing value for by-ref types.
    /// </summary>
    private static string ParameterType(IParameterSymbol p) =>
        p.RefKind == RefKind.None ? $"typeof({Code.TypeName(p.Type)})" : $"typeof({Code.TypeName(p.Type)}).MakeByRefType()";

    // Arguments up to the last one that must be given; optional, params and out parameters behind it may be left out.
    private static int RequiredCount(IReadOnlyList<IParameterSymbol> parameters)
    {
        // Searches from the end, so an omissible parameter ahead of a required one still counts:
        // (out int a, int b) gives 2, and (int a, out int b) gives 1. A ref parameter counts as
        // required.
        for (int k = parameters.Count - 1; k >= 0; k--)
        {
            IParameterSymbol p = parameters[k];
            if (!p.IsOptional && !p.IsParams && p.RefKind != RefKind.Out) return k + 1;
        }
        return 0;
    }

    /// <summary>
    /// A public property can have a narrower accessor, as in { get; private set; }; a null here
    /// makes EmitProperties leave out that side alone.
    /// </summary>
    private static IMethodSymbol? Public(IMethodSymbol? accessor) =>
        accessor != null && accessor.DeclaredAccessibility == Accessibility.Public ? accessor : null;

    private void Line(string text) => source.Append("                ").AppendLine(text);
}
