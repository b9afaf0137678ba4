using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Lua.Binding;

namespace LanternKit.Lua.Tests.Fixtures;

/// <summary>
/// The values have gaps, so a conversion by position would show: Happy is 3, not 1.
/// </summary>
public enum Mood { Calm = 0, Happy = 3, Angry = 7 }

/// <summary>A handler taking one argument list, like the game's event handlers.</summary>
public delegate void ArgsHandler(object[] args);

/// <summary>Echoes values of every marshalled kind back to Lua.</summary>
public static class Probe
{
    public static int EchoInt(int v) => v;
    public static long EchoLong(long v) => v;
    public static float EchoFloat(float v) => v;
    public static double EchoDouble(double v) => v;
    public static bool EchoBool(bool v) => v;
    public static string? EchoString(string? v) => v;
    public static byte[]? EchoBytes(byte[]? v) => v;
    public static Vector2 EchoVector2(Vector2 v) => v;
    public static Vector3 EchoVector3(Vector3 v) => v;
    public static Color EchoColor(Color v) => v;
    public static int[]? EchoInts(int[]? v) => v;
    public static List<string>? EchoList(List<string>? v) => v;
    public static Mood EchoMood(Mood v) => v;
    public static object? EchoObject(object? v) => v;
    public static int? EchoNullable(int? v) => v;
}

public class Animal
{
    /// <summary>
    /// Static and not reset here, so compare it before and after an action instead of expecting a
    /// total.
    /// </summary>
    public static int Created;
    public const int Legs = 4;
    public static readonly string Kingdom = "Animalia";
    public static string Motto = "grr";

    public Animal() => Created++;
    /// <summary>
    /// Chains to the parameterless constructor, so a named animal is counted once as well.
    /// </summary>
    public Animal(string name) : this() => Name = name;

    public string Name { get; set; } = "nobody";
    public int Age;
    public readonly int Id = 7;
    public Mood Mood { get; set; } = Mood.Calm;
    public Action<string>? OnSpeak;
    public event Action<int>? Fed;

    public virtual string Speak() => "...";
    /// <summary>
    /// The prefix tells which parameter type was chosen: 2 gives "int 2", and a Dog gives "dog "
    /// although it also fits the Animal overload. This overload and the Animal one share a prefix
    /// and differ only in whose name follows.
    /// </summary>
    public string Describe() => "animal " + Name;
    public string Describe(int times) => "int " + times;
    public string Describe(double ratio) => "double " + ratio;
    public string Describe(string label) => "string " + label;
    public string Describe(Animal other) => "animal " + other.Name;
    public string Describe(Dog other) => "dog " + other.Name;
    /// <summary>
    /// Greet("hi", 2) gives "hihi"; a count of 0 gives an empty string and a negative one throws.
    /// </summary>
    public string Greet(string greeting = "hello", int times = 1) => string.Concat(Enumerable.Repeat(greeting, times));
    public int Sum(params int[] values) => values.Sum();
    public void Say(string text) => OnSpeak?.Invoke(text);
    public void Feed(int amount) => Fed?.Invoke(amount);
    public T Generic<T>(T value) => value;
    [LuaHide] public string Hidden() => "hidden";
    public void Fail() => throw new InvalidOperationException("boom");
}

public sealed class Dog : Animal
{
    public Dog() { }
    public Dog(string name) : base(name) { }
    public override string Speak() => "woof";
}

/// <summary>A bag with an indexer.</summary>
public sealed class Bag
{
    private readonly Dictionary<int, string> items = [];
    public string? this[int slot]
    {
        get => items.GetValueOrDefault(slot);
        // Writing null stores an empty string, so a slot reads as null only until its first write.
        set => items[slot] = value ?? "";
    }
}

/// <summary>A host request that a routine can wait for.</summary>
public sealed class FakeRequest : IFrameAwaitable
{
    public bool IsDone { get; set; }
}

/// <summary>An empty component that runs frame tasks.</summary>
public sealed class TaskRunner : Component;

/// <summary>Members with out and ref parameters, overloads on text and bytes, and host lists to change in place.</summary>
public class Outs
{
    private static readonly Dictionary<string, (string Label, long Size)> Known = new() { ["a"] = ("alpha", 5) };

    public static bool TryFind(string? key, out string label, out long size)
    {
        (label, size) = key != null && Known.TryGetValue(key, out var found) ? found : ("", 0);
        return key != null && Known.ContainsKey(key);
    }

    public static void Swap(ref int a, ref string? b)
    {
        (a, b) = (b?.Length ?? -1, a.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static int Bump(ref int n) => n++;

    // Declared first on purpose: the order of declaration must not decide for a Lua string.
    public static string Pick(byte[] bytes) => "bytes " + bytes.Length;
    public static string Pick(string text) => "string " + text;

    public static Dictionary<string, int> Scores() => new() { ["a"] = 1, ["b"] = 2 };

    public List<string> Items = ["a", "b"];
    public int[] Slots = [1, 2, 3];
    public Vector3[] Points = [new Vector3(1, 2, 3)];

    public bool TryTake(out int taken)
    {
        taken = Slots[0];
        return true;
    }

    public string Joined() => string.Join(",", Items);
}

/// <summary>The same members as <see cref="Outs"/>, bound by the run-time binder (no generated wrappers).</summary>
public sealed class OutsByReflection : Outs;

/// <summary>The fixture classes whose wrappers are generated when the tests are built, as a host's export list is.</summary>
public static class ExportedFixtures
{
    [LuaExportList]
    public static readonly Type[] Types = [typeof(Probe), typeof(Animal), typeof(Dog), typeof(Bag), typeof(FakeRequest), typeof(Outs)];
}
