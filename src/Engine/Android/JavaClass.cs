namespace LanternKit.Engine.Android;

/// <summary>A Java class looked up by name: its static methods and static fields. A class the Java side lacks fails to be found.</summary>
public sealed class JavaClass
{
    private readonly JavaClassDefinition definition;

    public JavaClass(string name)
    {
        definition = JavaBridge.Find(name) ?? throw new JavaCallException("java.lang.ClassNotFoundException: " + name);
    }

    public string Name => definition.Name;

    public T CallStatic<T>(string method, params object?[] args) => definition.StaticMethods.Invoke<T>(Name, method, args);

    public void CallStatic(string method, params object?[] args) => definition.StaticMethods.Invoke<VoidResult>(Name, method, args);

    public T GetStatic<T>(string field)
    {
        if (!definition.StaticFields.TryGetValue(field, out var read))
        {
            throw new JavaCallException($"java.lang.NoSuchFieldError: no static field \"{field}\" in {Name}");
        }
        return read() is T value ? value : throw new JavaCallException($"java.lang.ClassCastException: {Name}.{field} is not a {typeof(T).Name}");
    }
}

/// <summary>What the Java side offers for one class: static methods and static fields (read on each access).</summary>
public sealed record JavaClassDefinition(string Name, JavaMethods StaticMethods, IReadOnlyDictionary<string, Func<object?>> StaticFields);
