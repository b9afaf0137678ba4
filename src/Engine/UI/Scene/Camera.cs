using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>
/// A view of world space for screen conversions: it looks along its local +z axis, perspective or orthographic,
/// over the whole screen. Screen points are pixels from the bottom-left corner; z is the distance in front.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees when perspective.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public int PixelWidth => SceneObject.Runtime.Screen.Width;

    public int PixelHeight => SceneObject.Runtime.Screen.Height;

    /// <summary>The first enabled camera, or null.</summary>
    public static Camera? Main => EngineRuntime.IsRunning && EngineRuntime.Current.State.Cameras is { Count: > 0 } cameras ? cameras[0] : null;

    /// <summary>A world point as a screen point (pixels from the bottom-left) with its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Matrix4x4.Invert(Transform.LocalToWorld, out var toCamera);
        var p = Vector3.Transform(world, toCamera);
        float width = Math.Max(1, PixelWidth), height = Math.Max(1, PixelHeight);
        var aspect = width / height;
        float x, y;
        if (Orthographic)
        {
            x = p.X / (OrthographicSize * aspect);
            y = p.Y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            var depth = Math.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
            x = p.X / (depth * tan * aspect);
            y = p.Y / (depth * tan);
        }
        return new Vector3((x + 1f) / 2f * width, (y + 1f) / 2f * height, p.Z);
    }

    protected internal override void OnEnable() => SceneObject.Runtime.State.Cameras.Add(this);

    protected internal override void OnDisable() => SceneObject.Runtime.State.Cameras.Remove(this);
}
