using LanternKit.Engine.Core;

namespace LanternKit.Engine.Animation;

/// <summary>Per-renderer overrides of material properties (colours by property name), so one shared material can be tinted per object.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public bool IsEmpty => colors.Count == 0;

    public void SetColor(string name, Color color) => colors[name] = color;

    /// <summary>The colour set under <paramref name="name"/>, or all zero when none is.</summary>
    public Color GetColor(string name) => colors.GetValueOrDefault(name, Color.Clear);

    public bool HasColor(string name) => colors.ContainsKey(name);

    public void Clear() => colors.Clear();
}
