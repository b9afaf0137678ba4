namespace LanternKit.Engine.Android;

/// <summary>An object of the Java side: instance methods, and its class's static methods reached through it.</summary>
public class JavaObject(string className, JavaMethods methods)
{
    public string ClassName { get; } = className;

    public T Call<T>(string method, params object?[] args) => methods.Invoke<T>(ClassName, method, args);

    public void Call(string method, params object?[] args) => methods.Invoke<VoidResult>(ClassName, method, args);

    /// <summary>A static method of this object's class.</summary>
    public T CallStatic<T>(string method, params object?[] args) => new JavaClass(ClassName).CallStatic<T>(method, args);

    public void CallStatic(string method, params object?[] args) => new JavaClass(ClassName).CallStatic(method, args);

    public override string ToString() => ClassName;
}
