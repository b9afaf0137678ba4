using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LanternKit.Lua.Generator;

/// <summary>The public members of a class that the scripts see, found with the rules the run-time binder applies to reflection.</summary>
/// <remarks>
/// Instance members include inherited ones (an override or a member hidden by signature counts once, the most
/// derived); static members include the public statics of base classes. Left out: generic methods, members with
/// in, ref readonly or pointer parameters or ref-like types, constructors with ref or out parameters, members marked LuaHide, and the members of object other
/// than ToString.
/// </remarks>
internal sealed class ExportedMembers
{
    /// <summary>
    /// Compared as text with the attribute's full display name, so a rename or a move to another
    /// namespace must be repeated here, or marked members would be exported.
    /// </summary>
    private const string HideAttribute = "LanternKit.Lua.Binding.LuaHideAttribute";

    public List<IMethodSymbol> Methods { get; } = new List<IMethodSymbol>();
    public List<IMethodSymbol> StaticMethods { get; } = new List<IMethodSymbol>();
    public List<IPropertySymbol> Properties { get; } = new List<IPropertySymbol>();
    public List<IPropertySymbol> StaticProperties { get; } = new List<IPropertySymbol>();
    public List<IFieldSymbol> Fields { get; } = new List<IFieldSymbol>();
    public List<IFieldSymbol> StaticFields { get; } = new List<IFieldSymbol>();
    public List<IMethodSymbol> Constructors { get; } = new List<IMethodSymbol>();

    public static ExportedMembers Of(INamedTypeSymbol type)
    {
        var members = new ExportedMembers();
        bool isStaticClass = type.IsStatic;
        var methodSignatures = new HashSet<string>();
        var propertyNames = new HashSet<string>();
        var fieldNames = new HashSet<string>();
        var staticSignatures = new HashSet<string>();
        var staticNames = new HashSet<string>();

        for (INamedTypeSymbol? t = type; t != null; t = t.BaseType)
        {
            bool isRootType = t.SpecialType == SpecialType.System_Object || t.SpecialType == SpecialType.System_ValueType ||
                              t.SpecialType == SpecialType.System_Enum;
            foreach (ISymbol member in t.GetMembers())
            {
                if (member.DeclaredAccessibility != Accessibility.Public || IsHidden(member)) continue;
                switch (member)
                {
                    case IMethodSymbol method when method.MethodKind == MethodKind.Constructor:
                        // A struct's implicit parameterless constructor is not in its metadata.
                        bool implicitStructDefault = type.IsValueType && method.IsImplicitlyDeclared && method.Parameters.Length == 0;
                        if (t.Equals(type, SymbolEqualityComparer.Default) && !isStaticClass && !type.IsAbstract && !implicitStructDefault && Supported(method, byRef: false))
                            members.Constructors.Add(method);
                        break;
                    case IMethodSymbol method when IsCallable(method):
                        if (isRootType && method.Name != "ToString") break;
                        if (method.IsStatic)
                        {
                            if (staticSignatures.Add(Signature(method))) members.StaticMethods.Add(method);
                        }
                        else if (!isStaticClass && methodSignatures.Add(Signature(method)))
                        {
                            members.Methods.Add(method);
                        }
                        break;
                    case IPropertySymbol property when Supported(property.Type) && !property.ReturnsByRef && !property.ReturnsByRefReadonly:
                        if (property.IsStatic)
                        {
                            if (staticNames.Add("p:" + property.Name)) members.StaticProperties.Add(property);
                        }
                        else if (!isStaticClass && propertyNames.Add(property.Name + "/" + property.Parameters.Length)) members.Properties.Add(property);
                        break;
                    case IFieldSymbol field when Supported(field.Type) && !field.IsFixedSizeBuffer:
                        if (field.IsStatic || field.IsConst)
                        {
                            if (staticNames.Add("f:" + field.Name)) members.StaticFields.Add(field);
                        }
                        else if (!isStaticClass && fieldNames.Add(field.Name)) members.Fields.Add(field);
                        break;
                }
            }
        }
        return members;
    }

    private static bool IsCallable(IMethodSymbol method)
    {
        bool kind = method.MethodKind == MethodKind.Ordinary || method.MethodKind == MethodKind.EventAdd ||
                    method.MethodKind == MethodKind.EventRemove;
        if (!kind || method.IsGenericMethod || method.ReturnsByRef || method.ReturnsByRefReadonly) return false;
        // Compiler-made members such as a record's <Clone>$ have no name C# can call.
        if (method.MethodKind == MethodKind.Ordinary && !method.CanBeReferencedByName) return false;
        if (method.AssociatedSymbol is IEventSymbol ev && IsHidden(ev)) return false;
        return Supported(method, byRef: true);
    }

    // A method's ref and out parameters come back to Lua as extra results; a constructor takes none.
    private static bool Supported(IMethodSymbol method, bool byRef) =>
        (method.ReturnsVoid || Supported(method.ReturnType)) &&
        method.Parameters.All(p => (p.RefKind == RefKind.None || (byRef && (p.RefKind == RefKind.Ref || p.RefKind == RefKind.Out))) && Supported(p.Type));

    public static bool Supported(ITypeSymbol type) =>
        !(type is IPointerTypeSymbol) && !(type is IFunctionPointerTypeSymbol) && !type.IsRefLikeType && !ContainsTypeParameter(type);

    /// <summary>
    /// Looks inside arrays and type arguments: for List&lt;T[]&gt; it goes from the list to T[] to
    /// T and answers true, while List&lt;int[]&gt; ends at int and gives false.
    /// </summary>
    private static bool ContainsTypeParameter(ITypeSymbol type) => type switch
    {
        ITypeParameterSymbol _ => true,
        IArrayTypeSymbol array => ContainsTypeParameter(array.ElementType),
        INamedTypeSymbol named => named.TypeArguments.Any(ContainsTypeParameter),
        _ => false,
    };

    private static bool IsHidden(ISymbol member) =>
        member.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == HideAttribute);

    /// <summary>
    /// Move(float x, int y) gives "Move(float,int)". The return type is left out, so a method
    /// redeclared with new and another return type still hides the base one.
    /// </summary>
    private static string Signature(IMethodSymbol method) =>
        method.Name + "(" + string.Join(",", method.Parameters.Select(p => p.Type.ToDisplayString())) + ")";
}
