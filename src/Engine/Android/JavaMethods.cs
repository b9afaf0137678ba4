namespace LanternKit.Engine.Android;

/// <summary>A table of Java methods by name, each taking the call's arguments and giving its result (null for void).</summary>
public sealed class JavaMethods
{
    private readonly Dictionary<string, Func<object?[], object?>> methods = new(StringComparer.Ordinal);

    public JavaMethods Add(string name, Func<object?[], object?> body)
    {
        methods[name] = body;
        return this;
    }

    public JavaMethods Add(string name, Action<object?[]> body) => Add(name, args =>
    {
        body(args);
        return null;
    });

    /// <summary>Runs the method; a missing method, a bad argument or a result of another type fails as the Java side would.</summary>
    public T Invoke<T>(string owner, string name, object?[] args)
    {
        if (!methods.TryGetValue(name, out var body))
        {
            throw new JavaCallException($"java.lang.NoSuchMethodError: no method \"{name}\" in {owner}");
        }
        object? result;
        try
        {
            result = body(args);
        }
        catch (Exception ex) when (ex is InvalidCastException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new JavaCallException($"java.lang.IllegalArgumentException: {owner}.{name}: {ex.Message}");
        }
        if (typeof(T) == typeof(VoidResult))
        {
            return default!;
        }
        return result is T typed ? typed : throw new JavaCallException($"java.lang.ClassCastException: {owner}.{name} returned {result?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    /// <summary>Reads argument <paramref name="index"/> as a T, failing like a Java signature mismatch.</summary>
    public static T Arg<T>(object?[] args, int index) =>
        index < args.Length && args[index] is T value ? value : throw new InvalidCastException($"argument {index + 1} is not a {typeof(T).Name}");
}

/// <summary>The result type of a Java method called for its effect only.</summary>
public readonly struct VoidResult;
