namespace LanternKit.Engine.Android;

/// <summary>A failed call into the Java side: a missing class or method, wrong arguments, or an error the Java code raised.</summary>
public sealed class JavaCallException(string message) : Exception(message);
