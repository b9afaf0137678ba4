using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Widgets;

/// <summary>Sorting, scaling and clearing of the particle and trail effects at or below a scene object.</summary>
internal static class ParticleEffects
{
    /// <summary>Adds <paramref name="n"/> to the sorting order of every renderer at or below the object.</summary>
    public static void AddSortOrder(SceneObject? obj, int n)
    {
        if (obj is null || n == 0)
        {
            return;
        }
        foreach (var renderer in obj.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            renderer.SortingOrder += n;
        }
    }

    public static void SetSortOrder(SceneObject? obj, int n)
    {
        foreach (var renderer in obj?.GetComponentsInChildren<Renderer>(includeInactive: true) ?? [])
        {
            renderer.SortingOrder = n;
        }
    }

    /// <summary>Scales every particle system at or below the object (start size, rotation and speed, local scale) by <paramref name="s"/>, then sets the root's scale to s.</summary>
    public static void Scale(SceneObject? obj, float s)
    {
        if (obj is null)
        {
            return;
        }
        foreach (var particles in obj.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (particles.StartSize3D)
                (particles.StartSizeX, particles.StartSizeY, particles.StartSizeZ) = (particles.StartSizeX * s, particles.StartSizeY * s, particles.StartSizeZ * s);
            else
                particles.StartSize *= s;
            if (particles.StartRotation3D)
                (particles.StartRotationX, particles.StartRotationY, particles.StartRotationZ) = (particles.StartRotationX * s, particles.StartRotationY * s, particles.StartRotationZ * s);
            else
                particles.StartRotation *= s;
            particles.StartSpeed *= s;
            particles.Transform.LocalScale *= s;
        }
        obj.Transform.LocalScale = new Vector3(s, s, s);
    }

    public static void ClearTrails(SceneObject? obj)
    {
        foreach (var trail in obj?.GetComponentsInChildren<TrailRenderer>(includeInactive: true) ?? [])
        {
            trail.Clear();
        }
    }
}
