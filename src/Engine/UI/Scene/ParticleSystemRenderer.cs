namespace LanternKit.Engine.UI;

/// <summary>The renderer of a particle system: its sorting order decides what it draws over.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
}
