using System.Collections.Concurrent;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Android;

/// <summary>
/// The desktop stand-in for the app's Java side: the classes it offers (the player activity, the device utility
/// plug-in), answered by desktop implementations with this machine's facts, and the path by which Java code sends a
/// text message to a named scene object's method, from any thread.
/// </summary>
public static class JavaBridge
{
    /// <summary>The engine's player activity class; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerActivityClass = "com.lanternkit.player.PlayerActivity";

    private static readonly ConcurrentDictionary<string, JavaClassDefinition> Classes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Action<string, string>> Receivers = new(StringComparer.Ordinal);

    static JavaBridge() => RegisterDesktopClasses();

    /// <summary>Adds or replaces a class of the Java side.</summary>
    public static void Register(JavaClassDefinition definition) => Classes[definition.Name] = definition;

    /// <summary>Takes a class away, as in a build shipped without that plug-in.</summary>
    public static void Unregister(string name) => Classes.TryRemove(name, out _);

    public static JavaClassDefinition? Find(string name) => Classes.TryGetValue(name, out var definition) ? definition : null;

    /// <summary>Puts the desktop classes back as they are at start-up, with the engine's own activity.</summary>
    public static void RegisterDesktopClasses() => RegisterDesktopClasses(new DesktopActivity());

    /// <summary>Puts the desktop classes back with <paramref name="activity"/> as the running activity: how a program
    /// gives the activity the methods its own Java side has.</summary>
    public static void RegisterDesktopClasses(DesktopActivity activity)
    {
        Register(new JavaClassDefinition(PlayerActivityClass, new JavaMethods(),
            new Dictionary<string, Func<object?>> { ["currentActivity"] = () => activity }));
        Register(DeviceInfoPlugin.Definition);
        Register(NotchScreenPlugin.Definition);
    }

    /// <summary>Lets the scene object of that name receive the Java side's messages (method name, text).</summary>
    public static void SetReceiver(string objectName, Action<string, string>? receiver)
    {
        if (receiver is null)
        {
            Receivers.TryRemove(objectName, out _);
        }
        else
        {
            Receivers[objectName] = receiver;
        }
    }

    /// <summary>Delivers a message from the Java side; one for an object nobody listens for is dropped with a warning.</summary>
    public static void SendMessage(string objectName, string method, string data)
    {
        if (Receivers.TryGetValue(objectName, out var receiver))
        {
            receiver(method, data);
        }
        else
        {
            EngineLog.Warning($"[Java] message {method} for \"{objectName}\" dropped: no such receiver");
        }
    }
}
