/*
 * Turns a closed host type into a ClassWrappers by reflecting over its public members once and
 * compiling one delegate per member. Build runs the method, property, field and constructor
 * passes, which assemble expression trees from the shared pieces at the end of the class: Self and
 * Arguments read the Lua stack, Results and Push write to it, Lambda compiles. The delegates
 * receive the state and stack on each call and return the number of results they pushed. An
 * instance member finds its object in slot 1 and its arguments from slot 2; static members and
 * constructors take arguments from slot 1.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using LanternKit.Lua.Marshalling;
using LanternKit.Lua.Native;

namespace LanternKit.Lua.Binding;

/// <summary>Compiles the Lua wrappers of a host type's public members into expression-tree delegates (no reflection per call).</summary>
/// <remarks>
/// Exported: constructors, instance and static methods (overloads by name), properties, fields, one indexer and the
/// add_/remove_ methods of events; a method's ref and out parameters come back as extra results. Left out: generic
/// methods, members with in or pointer parameters, constructors with ref or out parameters, members marked
/// <see cref="LuaHideAttribute"/>, and the members of object other than ToString.
/// </remarks>
internal static class ClassBinder
{
    /// <summary>
    /// Without DeclaredOnly, inherited public members are included, so a derived class's wrappers
    /// are complete by themselves.
    /// </summary>
    private const BindingFlags InstanceMembers = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// Reflection leaves out a base class's public static members unless FlattenHierarchy is set.
    /// </summary>
    private const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Gives the number of stack slots in use, by which compiled code tells an omitted trailing
    /// argument from a given one.
    /// </summary>
    private static readonly MethodInfo GetTop = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_gettop))!;
    private static readonly MethodInfo SelfObjectMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.SelfObject))!;
    private static readonly MethodInfo BadSelfMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.BadSelf))!;
    private static readonly MethodInfo ToBoxedSelfMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToBoxedSelf))!;
    private static readonly MethodInfo ToParamsMethod = typeof(Generated.LuaWrap).GetMethod(nameof(Generated.LuaWrap.Params))!;

    /// <summary>
    /// Instance and static members go to separate tables, so a static name cannot overwrite an
    /// instance one. The result holds no Lua state, which lets ClassWrappers share it between
    /// states.
    /// </summary>
    public static ClassWrappers Build(Type type)
    {
        if (type.ContainsGenericParameters) throw new ArgumentException($"open generic type {type} cannot be registered");
        var wrappers = new ClassWrappers(type);
        // Metadata marks a C# static class as both abstract and sealed. Such a type has no
        // instances, so it gets only the static passes and its Constructor stays null.
        bool isStaticClass = type.IsAbstract && type.IsSealed;

        if (!isStaticClass)
        {
            AddMethods(wrappers.Methods, type, type.GetMethods(InstanceMembers), selfSlots: 1);
            AddProperties(wrappers, type, type.GetProperties(InstanceMembers), isStatic: false);
            AddFields(wrappers, type, type.GetFields(InstanceMembers), isStatic: false);
            // Abstract classes and interfaces keep a null Constructor, whereas a concrete type
            // with no usable constructor gets one that throws when called.
            if (!type.IsAbstract) wrappers.Constructor = BuildConstructors(type);
        }
        AddMethods(wrappers.StaticMethods, type, type.GetMethods(StaticMembers), selfSlots: 0);
        AddProperties(wrappers, type, type.GetProperties(StaticMembers), isStatic: true);
        AddFields(wrappers, type, type.GetFields(StaticMembers), isStatic: true);
        return wrappers;
    }

    // Methods ---------------------------------------------------------------------------------

    private static void AddMethods(Dictionary<string, LuaCallback> into, Type type, MethodInfo[] methods, int selfSlots)
    {
        // One table entry serves a whole name, so overloads must be gathered before they are
        // stored; storing them one by one would leave just the last.
        foreach (var group in methods.Where(IsExported).GroupBy(m => m.Name))
        {
            var overloads = group.Select(m => new Overload(m, CompileMethod(type, m))).ToList();
            into[group.Key] = OverloadSet.Create($"{type.Name}.{group.Key}", overloads, selfSlots);
        }
    }

    /// <summary>
    /// Decides which methods AddMethods wraps. Property accessors and operators are special-name
    /// methods and are refused here, accessors because AddProperties handles them. Event accessors
    /// are special too but pass, as events have no pass of their own.
    /// </summary>
    private static bool IsExported(MethodInfo method)
    {
        if (method.IsGenericMethodDefinition || method.ContainsGenericParameters) return false;
        if (method.IsDefined(typeof(LuaHideAttribute))) return false;
        // Compiler-made members such as a record's <Clone>$ are no part of a class's surface.
        if (method.Name.Contains('<')) return false;
        Type declaring = method.DeclaringType!;
        // The test looks at the declaring type, so a class that overrides Equals or GetHashCode
        // itself still exports its override; just the inherited base versions drop out.
        if ((declaring == typeof(object) || declaring == typeof(ValueType) || declaring == typeof(Enum)) && method.Name != nameof(ToString)) return false;
        if (method.IsSpecialName && !method.Name.StartsWith("add_", StringComparison.Ordinal) && !method.Name.StartsWith("remove_", StringComparison.Ordinal)) return false;
        if (method.DeclaringType == typeof(object) && method.Name == "Finalize") return false;
        return SignatureSupported(method.ReturnType) && method.GetParameters().All(ParameterSupported);
    }

    // A method's ref and out parameters come back to Lua as extra results (in and ref readonly ones are left out).
    private static bool ParameterSupported(ParameterInfo p) =>
        p.ParameterType.IsByRef ? !p.IsIn && SignatureSupported(p.ParameterType.GetElementType()!) : SignatureSupported(p.ParameterType);

    /// <summary>
    /// Pointers, ref structs such as Span, and open generics cannot pass through the marshaller's
    /// typed readers and pushers. By-ref types are refused as well; ParameterSupported unwraps them
    /// first for methods, while constructors call this directly and so lose any overload with a ref
    /// or out parameter.
    /// </summary>
    private static bool SignatureSupported(Type type) =>
        !type.IsByRef && !type.IsPointer && !type.IsByRefLike && !type.ContainsGenericParameters && !type.IsFunctionPointer;

    /// <summary>
    /// Builds the wrapper of one method or accessor. Each parameter keeps its own slot, even an out
    /// parameter: for an instance method M(out int a, int b), b is read from slot 3, and Lua passes
    /// something in slot 2 to reach it. If M returns a string, the wrapper pushes the string, then
    /// a, and returns 2.
    /// </summary>
    private static LuaCallback CompileMethod(Type type, MethodInfo method)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(nint), "L");
        // A null instance is how Expression.Call and Expression.Field denote a static member.
        Expression? self = method.IsStatic ? null : Self(type, s, L);
        int first = method.IsStatic ? 1 : 2;
        var byRef = new List<(ParameterExpression Variable, Expression Start)>();
        Expression call = Expression.Call(self, method, Arguments(method.GetParameters(), s, L, first, byRef));
        if (byRef.Count == 0) return Lambda(Results(call, s, L), s, L);

        // ref and out parameters follow the result, in parameter order.
        var body = new List<Expression>(byRef.Select(r => Expression.Assign(r.Variable, r.Start)));
        // The result count depends on the signature alone, so it is settled while compiling and
        // embedded as a constant.
        int results = 0;
        if (call.Type == typeof(void)) body.Add(call);
        else
        {
            body.Add(Push(call, s, L));
            results++;
        }
        // These pushes must come after the call, since the call is what fills the variables.
        foreach (var (value, _) in byRef)
        {
            body.Add(Push(value, s, L));
            results++;
        }
        // A block's value is its last expression, so the count has to stay at the end to become
        // the delegate's return value.
        body.Add(Expression.Constant(results));
        return Lambda(Expression.Block(byRef.Select(r => r.Variable), body), s, L);
    }

    /// <summary>The wrapper of a delegate type's Invoke: the delegate is the self, the arguments convert as for a method.</summary>
    public static LuaCallback DelegateInvoker(Type delegateType) =>
        CompileMethod(delegateType, delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type"));

    /// <summary>
    /// Builds the New function: one overload per usable public constructor, each pushing the
    /// created object as its single result.
    /// </summary>
    private static LuaCallback BuildConstructors(Type type)
    {
        var overloads = new List<Overload>();
        foreach (ConstructorInfo ctor in type.GetConstructors())
        {
            if (ctor.IsDefined(typeof(LuaHideAttribute)) || !ctor.GetParameters().All(p => SignatureSupported(p.ParameterType))) continue;
            var s = Expression.Parameter(typeof(LuaState), "s");
            var L = Expression.Parameter(typeof(nint), "L");
            Expression created = Expression.New(ctor, Arguments(ctor.GetParameters(), s, L, 1));
            overloads.Add(new Overload(ctor, Lambda(Results(created, s, L), s, L)));
        }
        // Reflection does not list a struct's implicit parameterless constructor. It is added
        // unless an overload already accepts zero arguments, so that New() works for every struct
        // and yields the default value.
        if (type.IsValueType && !overloads.Any(o => o.MinArgs == 0))
        {
            var s = Expression.Parameter(typeof(LuaState), "s");
            var L = Expression.Parameter(typeof(nint), "L");
            LuaCallback invoke = Lambda(Results(Expression.New(type), s, L), s, L);
            overloads.Add(new Overload(typeof(ClassBinder).GetMethod(nameof(NoArguments), BindingFlags.NonPublic | BindingFlags.Static)!, invoke));
        }
        // The failure is raised when a script calls New, not while the type is being registered,
        // so the type's other members stay usable.
        return overloads.Count == 0
            ? (_, _) => throw new LuaException($"{type.Name} has no public constructor")
            : OverloadSet.Create($"{type.Name}.New", overloads, 0);
    }

    /// <summary>
    /// Lends its empty parameter list to the overload entry for a struct's default value, since an
    /// Overload is described by a method. That entry's delegate creates the struct directly and
    /// does not call this.
    /// </summary>
    private static void NoArguments() { }

    // Properties and fields -------------------------------------------------------------------

    private static void AddProperties(ClassWrappers wrappers, Type type, PropertyInfo[] properties, bool isStatic)
    {
        foreach (PropertyInfo property in properties)
        {
            if (property.IsDefined(typeof(LuaHideAttribute)) || !SignatureSupported(property.PropertyType)) continue;
            ParameterInfo[] index = property.GetIndexParameters();
            // Lua indexing has one getter and one setter per class, so the first readable
            // one-parameter instance indexer is kept, in reflection order. Static indexers and
            // those with several parameters are skipped.
            if (index.Length > 1 || (index.Length == 1 && (isStatic || wrappers.IndexGet != null))) continue;
            // Only public accessors are returned here: a property with a public get and a private
            // set becomes read-only in Lua.
            MethodInfo? getter = property.GetGetMethod();
            // Instance properties of structs are exposed for reading only, and AddFields applies
            // the same rule to fields. Static properties of a struct keep their setters.
            MethodInfo? setter = type.IsValueType && !isStatic ? null : property.GetSetMethod();
            if (index.Length == 1)
            {
                // The key is an ordinary parameter, so it arrives in slot 2, and for the setter
                // the new value follows in slot 3.
                if (getter != null) wrappers.IndexGet = CompileMethod(type, getter);
                if (setter != null) wrappers.IndexSet = CompileMethod(type, setter);
                continue;
            }
            if (getter != null) (isStatic ? wrappers.StaticGetters : wrappers.Getters)[property.Name] = CompileMethod(type, getter);
            if (setter != null) (isStatic ? wrappers.StaticSetters : wrappers.Setters)[property.Name] = CompileMethod(type, setter);
        }
    }

    private static void AddFields(ClassWrappers wrappers, Type type, FieldInfo[] fields, bool isStatic)
    {
        foreach (FieldInfo field in fields)
        {
            if (field.IsDefined(typeof(LuaHideAttribute)) || !SignatureSupported(field.FieldType)) continue;
            var s = Expression.Parameter(typeof(LuaState), "s");
            var L = Expression.Parameter(typeof(nint), "L");
            // A const is embedded as a constant. Its raw value for an enum member is the
            // underlying number, which must become the enum again to match the field type: 1 turns
            // into SequeueType.Insert. Enum members reach Lua this way, as static getters.
            Expression value = field.IsLiteral
                ? Expression.Constant(field.GetRawConstantValue() is { } raw && field.FieldType.IsEnum ? Enum.ToObject(field.FieldType, raw) : field.GetRawConstantValue(), field.FieldType)
                : Expression.Field(isStatic ? null : Self(type, s, L), field);
            (isStatic ? wrappers.StaticGetters : wrappers.Getters)[field.Name] = Lambda(Results(value, s, L), s, L);

            // Consts, readonly fields and instance fields of structs get a getter but no setter.
            if (field.IsLiteral || field.IsInitOnly || (!isStatic && type.IsValueType)) continue;
            s = Expression.Parameter(typeof(LuaState), "s");
            L = Expression.Parameter(typeof(nint), "L");
            Expression target = Expression.Field(isStatic ? null : Self(type, s, L), field);
            // An assignment expression has a value, which Results would push as a result; discard
            // drops it, so a setter returns 0.
            Expression assign = Expression.Assign(target, Read(field.FieldType, s, L, isStatic ? 1 : 2));
            (isStatic ? wrappers.StaticSetters : wrappers.Setters)[field.Name] = Lambda(Results(assign, s, L, discard: true), s, L);
        }
    }

    // Expression pieces -------------------------------------------------------------------------

    // The cast is compiled for the exact type: a generic helper would pay a shared-code type lookup on every call.
    private static Expression Self(Type type, ParameterExpression s, ParameterExpression L)
    {
        // TypeAs cannot target a plain value type, so structs go through a marshaller helper
        // closed over the exact type.
        if (type.IsValueType) return Expression.Call(ToBoxedSelfMethod.MakeGenericMethod(type), s, L);
        // TypeAs gives null both for a missing object and for one of another class, so a single
        // null test sends both cases to BadSelf.
        Expression self = Expression.TypeAs(Expression.Call(SelfObjectMethod, s), type);
        // The throw is given the host type as its result type, because both sides of the coalesce
        // must agree on one.
        Expression bad = Expression.Throw(Expression.Call(BadSelfMethod, L, Expression.Constant(type.Name)), type);
        return Expression.Coalesce(self, bad);
    }

    /// <summary>
    /// Builds one expression per parameter, where parameter k reads slot first + k. By-ref
    /// parameters also add a variable and its start value to byRef, which the caller must assign
    /// before the call; constructors pass no list, as theirs were filtered out.
    /// </summary>
    private static Expression[] Arguments(ParameterInfo[] parameters, ParameterExpression s, ParameterExpression L, int first,
        List<(ParameterExpression Variable, Expression Start)>? byRef = null)
    {
        var arguments = new Expression[parameters.Length];
        for (int k = 0; k < parameters.Length; k++)
        {
            ParameterInfo p = parameters[k];
            int index = first + k;
            if (p.ParameterType.IsByRef)
            {
                // An out argument's slot may hold anything or be left out; a ref argument starts from its slot.
                Type element = p.ParameterType.GetElementType()!;
                // Passing a variable lets the call write back into it, and CompileMethod pushes it
                // afterwards. A bare read expression would leave nowhere to pick up the new value.
                var variable = Expression.Variable(element, p.Name);
                Expression given = Expression.GreaterThanOrEqual(Expression.Call(GetTop, L), Expression.Constant(index));
                Expression start = p.IsOut ? Expression.Default(element)
                    : Expression.Condition(given, Read(element, s, L, index), Expression.Default(element));
                byRef!.Add((variable, start));
                arguments[k] = variable;
                continue;
            }
            if (k == parameters.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))
            {
                // A params array is built by a helper from this slot on, not from a single read:
                // for a static F(string a, params int[] b), the helper receives index 2.
                arguments[k] = Expression.Call(ToParamsMethod.MakeGenericMethod(p.ParameterType.GetElementType()!), s, L, Expression.Constant(index));
                continue;
            }
            Expression read = Read(p.ParameterType, s, L, index);
            if (p.IsOptional)
            {
                // Omission is judged by stack height. With a static F(int a, int b = 5), a call
                // F(1) has height 1, below 2, so b is 5. An explicit nil still occupies its slot
                // and goes to the reader, not to the default.
                Expression given = Expression.GreaterThanOrEqual(Expression.Call(GetTop, L), Expression.Constant(index));
                read = Expression.Condition(given, read, DefaultOf(p));
            }
            arguments[k] = read;
        }
        return arguments;
    }

    /// <summary>
    /// Turns a declared default into a constant of exactly the parameter's type, as the condition
    /// in Arguments needs equal types on both branches.
    /// </summary>
    private static Expression DefaultOf(ParameterInfo p)
    {
        object? value = p.HasDefaultValue ? p.DefaultValue : null;
        // Covers optional parameters without a declared value, null references, and struct
        // defaults, which reflection reports as null.
        if (value == null) return Expression.Default(p.ParameterType);
        Type target = Nullable.GetUnderlyingType(p.ParameterType) ?? p.ParameterType;
        // The default of an enum parameter can arrive as its underlying number. For a nullable
        // enum, the number becomes the enum here and the conversion below wraps it in the
        // nullable.
        if (target.IsEnum) value = Enum.ToObject(target, value);
        return Expression.Convert(Expression.Constant(value, value.GetType()), p.ParameterType);
    }

    /// <summary>
    /// The reader is chosen once, while compiling, so a call makes no lookup by type. A reader that
    /// returns a broader type gets a cast to the wanted one.
    /// </summary>
    private static Expression Read(Type type, ParameterExpression s, ParameterExpression L, int index)
    {
        MethodInfo reader = LuaMarshal.ReaderFor(type);
        Expression value = Expression.Call(reader, s, L, Expression.Constant(index));
        return value.Type == type ? value : Expression.Convert(value, type);
    }

    /// <summary>Pushes the value (when there is one) and returns the result count.</summary>
    private static BlockExpression Results(Expression value, ParameterExpression s, ParameterExpression L, bool discard = false)
    {
        // A void call still runs; it just reports zero results.
        if (discard || value.Type == typeof(void)) return Expression.Block(value, Expression.Constant(0));
        return Expression.Block(Push(value, s, L), Expression.Constant(1));
    }

    private static MethodCallExpression Push(Expression value, ParameterExpression s, ParameterExpression L)
    {
        MethodInfo pusher = LuaMarshal.PusherFor(value.Type);
        // The pusher's third parameter is the type it accepts, so a value of another type is cast
        // or boxed first.
        Type accepted = pusher.GetParameters()[2].ParameterType;
        Expression pushed = accepted == value.Type ? value : Expression.Convert(value, accepted);
        return Expression.Call(pusher, s, L, pushed);
    }

    /// <summary>
    /// Compiling is the costly step, paid once per member because ClassWrappers.For caches the
    /// result. State and stack must remain parameters, never captured constants, since the delegate
    /// serves every state.
    /// </summary>
    private static LuaCallback Lambda(Expression body, ParameterExpression s, ParameterExpression L) =>
        Expression.Lambda<LuaCallback>(body, s, L).Compile();
}
