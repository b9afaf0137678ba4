namespace LanternKit.Engine.Core;

/// <summary>Named values every material can read (for example the scene scale the game's shaders use).</summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);

    public static void SetFloat(string name, float value) => Floats[name] = value;

    public static float GetFloat(string name) => Floats.TryGetValue(name, out var value) ? value : 0f;
}
