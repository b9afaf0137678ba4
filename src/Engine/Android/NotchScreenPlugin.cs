namespace LanternKit.Engine.Android;

/// <summary>The desktop form of the plug-in class "com.quillrock.androidutils.NotchScreenUtil": a desktop window has no notch.</summary>
public static class NotchScreenPlugin
{
    public const string ClassName = "com.quillrock.androidutils.NotchScreenUtil";

    private static readonly JavaObject Instance = new(ClassName, new JavaMethods()
        .Add("Init", args => { _ = JavaMethods.Arg<JavaObject>(args, 0); }));

    public static JavaClassDefinition Definition { get; } = new(ClassName, new JavaMethods()
        .Add("instance", _ => Instance)
        .Add("getNotchHeight", _ => 0),
        new Dictionary<string, Func<object?>>());
}
