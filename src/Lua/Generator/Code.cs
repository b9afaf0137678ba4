/*
 * Turns Roslyn symbols into the C# text that generated wrappers are built from. Read and Push
 * choose a LuaWrap call by static type, testing the specific cases first and ending in a generic
 * call that leaves the work to run time. TypeName supplies the spelling both for the output and
 * for the comparisons made here, so a change to its format also affects which call is chosen.
 * DefaultValue and Literal write constants as valid C# source.
 */
using System;
using System.Globalization;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace LanternKit.Lua.Generator;

/// <summary>C# text for types, argument reads, result pushes and default values, choosing the same marshalling as the run-time binder.</summary>
internal static class Code
{
    private const string Wrap = "LuaWrap";

    /// <summary>
    /// Names start with global:: so that they mean the same whatever namespaces or usings surround
    /// the generated code, keywords used as names are escaped, and built-in types appear as int or
    /// string.
    /// </summary>
    private static readonly SymbolDisplayFormat Qualified = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers | SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    /// <summary>
    /// The annotation on a reference type is removed because typeof(string?) does not compile, and
    /// because the name comparisons in this class expect the bare name.
    /// </summary>
    public static string TypeName(ITypeSymbol type) => type.WithNullableAnnotation(NullableAnnotation.None).ToDisplayString(Qualified);

    /// <summary>The expression that reads Lua stack slot <paramref name="index"/> as <paramref name="type"/>.</summary>
    public static string Read(ITypeSymbol type, string index)
    {
        string args = $"(s, L, {index})";
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return Wrap + ".ToBoolean" + args;
            case SpecialType.System_Int32: return Wrap + ".ToInt32" + args;
            case SpecialType.System_Double: return Wrap + ".ToDouble" + args;
            case SpecialType.System_Single: return Wrap + ".ToSingle" + args;
            case SpecialType.System_Int64: return Wrap + ".ToInt64" + args;
            case SpecialType.System_String: return Wrap + ".ToStringValue" + args;
            case SpecialType.System_Object: return Wrap + ".ToAny" + args;
        }
        if (IsByteArray(type)) return Wrap + ".ToByteArray" + args;
        string name = TypeName(type);
        if (name == "global::LanternKit.Lua.LuaFunction") return Wrap + ".ToFunction" + args;
        if (name == "global::LanternKit.Lua.LuaTable") return Wrap + ".ToTable" + args;
        // An enum has no SpecialType of its own, so it passes the switch above and is caught here.
        if (type.TypeKind == TypeKind.Enum) return $"{Wrap}.ToEnum<{name}>{args}";
        if (IsOtherPrimitive(type)) return $"{Wrap}.ToNumber<{name}>{args}";
        return $"{Wrap}.Read<{name}>{args}";
    }

    /// <summary>The statement that pushes <paramref name="value"/> of static type <paramref name="type"/>.</summary>
    public static string Push(ITypeSymbol type, string value)
    {
        string Call(string method) => $"{Wrap}.{method}(s, L, {value});";
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return Call("PushBoolean");
            case SpecialType.System_Int32: return Call("PushInt32");
            case SpecialType.System_Double: return Call("PushDouble");
            case SpecialType.System_Single: return Call("PushSingle");
            case SpecialType.System_Int64: return Call("PushInt64");
            case SpecialType.System_String: return Call("PushString");
        }
        if (IsByteArray(type)) return Call("PushByteArray");
        // Tested before the plain object case below, which would otherwise take these reference
        // types too.
        if (DerivesFrom(type, "global::LanternKit.Lua.LuaRef")) return Call("PushRef");
        string name = TypeName(type);
        if (type.TypeKind == TypeKind.Enum) return $"{Wrap}.PushEnum<{name}>(s, L, {value});";
        if (IsOtherPrimitive(type)) return $"{Wrap}.PushNumber<{name}>(s, L, {value});";
        // Arrays, lists and value types have their own pushers; any other object goes as itself.
        bool plainObject = type.IsReferenceType && type.TypeKind != TypeKind.Array && !IsList(type);
        return plainObject ? Call("PushObject") : $"{Wrap}.Push<{name}>(s, L, {value});";
    }

    /// <summary>The default value of an optional parameter as a C# expression.</summary>
    public static string DefaultValue(IParameterSymbol parameter)
    {
        string name = TypeName(parameter.Type);
        // A null value covers both a null default and a struct parameter declared with = default,
        // and default(T) is valid for either.
        if (!parameter.HasExplicitDefaultValue || parameter.ExplicitDefaultValue == null) return $"default({name})";
        object value = parameter.ExplicitDefaultValue;
        // NaN and the infinities have no literal form, so their arms come before the general ones
        // and name the constants. The R format keeps a value that parses back to the same number,
        // and the invariant culture keeps the decimal point a dot.
        string literal = value switch
        {
            double d when double.IsNaN(d) => "double.NaN",
            double d when double.IsInfinity(d) => d > 0 ? "double.PositiveInfinity" : "double.NegativeInfinity",
            float f when float.IsNaN(f) => "float.NaN",
            float f when float.IsInfinity(f) => f > 0 ? "float.PositiveInfinity" : "float.NegativeInfinity",
            double d => d.ToString("R", CultureInfo.InvariantCulture) + "d",
            float f => f.ToString("R", CultureInfo.InvariantCulture) + "f",
            decimal m => m.ToString(CultureInfo.InvariantCulture) + "m",
            _ => SymbolDisplay.FormatPrimitive(value, quoteStrings: true, useHexadecimalNumbers: false),
        };
        // The cast restores the parameter's type: an enum default arrives as its underlying
        // number, so 2 becomes (global::Game.Color)(2). The second parentheses are needed for
        // negative values, since (Name)-1 would parse as a subtraction.
        return $"({name})({literal})";
    }

    /// <summary>
    /// Adds the quotes and escapes special characters, so the result can be placed in source as it
    /// is.
    /// </summary>
    public static string Literal(string text) => SymbolDisplay.FormatLiteral(text, quote: true);

    private static bool IsByteArray(ITypeSymbol type) =>
        type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte };

    /// <summary>
    /// Matches List&lt;T&gt; itself; a class derived from it or an interface such as IList&lt;T&gt;
    /// is pushed as a plain object.
    /// </summary>
    private static bool IsList(ITypeSymbol type) =>
        type is INamedTypeSymbol { IsGenericType: true } named &&
        named.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>";

    /// <summary>
    /// Primitives without a LuaWrap method of their own, which share the generic number calls.
    /// decimal is not among them and takes the general Read and Push.
    /// </summary>
    private static bool IsOtherPrimitive(ITypeSymbol type) => type.SpecialType switch
    {
        SpecialType.System_Byte or SpecialType.System_SByte or SpecialType.System_Int16 or SpecialType.System_UInt16 or
        SpecialType.System_UInt32 or SpecialType.System_UInt64 or SpecialType.System_Char or SpecialType.System_IntPtr or
        SpecialType.System_UIntPtr => true,
        _ => false,
    };

    private static bool DerivesFrom(ITypeSymbol type, string baseName)
    {
        // The walk starts at the type itself, so LuaRef matches as well as its subclasses.
        for (ITypeSymbol? t = type; t != null; t = t.BaseType)
            if (TypeName(t) == baseName) return true;
        return false;
    }
}
