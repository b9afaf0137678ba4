using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>
/// A particle emitter's start values as scripts read and scale them (size, rotation, speed, per axis in 3-D mode).
/// The engine does not simulate particles.
/// </summary>
public sealed class ParticleSystem : Component
{
    public float StartSize { get; set; } = 1f;

    public bool StartSize3D { get; set; }

    public float StartSizeX { get; set; } = 1f;

    public float StartSizeY { get; set; } = 1f;

    public float StartSizeZ { get; set; } = 1f;

    /// <summary>Start rotation in radians.</summary>
    public float StartRotation { get; set; }

    public bool StartRotation3D { get; set; }

    public float StartRotationX { get; set; }

    public float StartRotationY { get; set; }

    public float StartRotationZ { get; set; }

    public float StartSpeed { get; set; } = 5f;
}
