namespace LanternKit.Engine.Core;

/// <summary>Named values every material of a runtime can read (for example the scene scale the game's shaders use).</summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public void SetFloat(string name, float value) => floats[name] = value;

    /// <summary>The value set under <paramref name="name"/>, or 0.</summary>
    public float GetFloat(string name) => floats.GetValueOrDefault(name);
}
