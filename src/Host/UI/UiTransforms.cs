using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.UI;

/// <summary>Which vector of a transform a script setter writes.</summary>
internal enum TransformVector
{
    Position,
    LocalPosition,
    EulerAngles,
    LocalEulerAngles,
    LocalScale,
}

/// <summary>One component of a vector.</summary>
internal enum Axis
{
    X,
    Y,
    Z,
}

/// <summary>The transform and rectangle setters the scripts call on scene objects; none allocates, so scripts may call them every frame.</summary>
internal static class UiTransforms
{
    public static void Set(SceneObject? obj, TransformVector vector, Vector3 value)
    {
        if (obj is not null)
        {
            Write(obj.Transform, vector, value);
        }
    }

    /// <summary>Sets one axis of the vector and keeps the other two.</summary>
    public static void SetAxis(SceneObject? obj, TransformVector vector, Axis axis, float value)
    {
        if (obj is null)
        {
            return;
        }
        var transform = obj.Transform;
        var current = Read(transform, vector);
        current[(int)axis] = value;
        Write(transform, vector, current);
    }

    /// <summary>Zeroes the offsets of the object's rectangle, so it fills its anchors.</summary>
    public static void ResetRect(SceneObject? obj)
    {
        if (obj?.GetComponent<RectTransform>() is { } rect)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
    }

    /// <summary>A world point seen by <paramref name="camera3D"/>, as a local point of <paramref name="rectTransform"/> seen by <paramref name="cameraUI"/>.</summary>
    public static Vector2 WorldToLocalInRect(Camera? camera3D, Vector3 worldPos, Camera? cameraUI, RectTransform? rectTransform)
    {
        if (rectTransform is null)
        {
            return Vector2.Zero;
        }
        var screen = RectTransformUtility.WorldToScreenPoint(camera3D, worldPos);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screen, cameraUI, out var local);
        return local;
    }

    private static Vector3 Read(Transform transform, TransformVector vector) => vector switch
    {
        TransformVector.Position => transform.Position,
        TransformVector.LocalPosition => transform.LocalPosition,
        TransformVector.EulerAngles => transform.EulerAnglesInWorld,
        TransformVector.LocalEulerAngles => transform.LocalEulerAngles,
        _ => transform.LocalScale,
    };

    private static void Write(Transform transform, TransformVector vector, Vector3 value)
    {
        switch (vector)
        {
            case TransformVector.Position:
                transform.Position = value;
                break;
            case TransformVector.LocalPosition:
                transform.LocalPosition = value;
                break;
            case TransformVector.EulerAngles:
                transform.EulerAnglesInWorld = value;
                break;
            case TransformVector.LocalEulerAngles:
                transform.LocalEulerAngles = value;
                break;
            default:
                transform.LocalScale = value;
                break;
        }
    }
}
