namespace LanternKit.Engine.Core;

/// <summary>Named values every material of the running engine can read (for example the scene scale the game's shaders use).</summary>
public static class ShaderGlobals
{
    public static void SetFloat(string name, float value) => EngineRuntime.Current.State.ShaderFloats[name] = value;

    public static float GetFloat(string name) => EngineRuntime.Current.State.ShaderFloats.GetValueOrDefault(name);
}
