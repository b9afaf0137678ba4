/*
 * Stores a scene object's placement relative to its parent and derives world-space values on
 * demand. Only the three local fields hold state; world reads walk up the parent chain, so nothing
 * needs refreshing when an ancestor moves. World setters convert back through the parent's current
 * placement and write the local fields.
 */
using System.Numerics;

namespace LanternKit.Engine.Core;

/// <summary>Position, rotation and scale of a scene object relative to its parent, with world-space views of them.</summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Local rotation as Euler angles in degrees (X, then Y, then Z about the fixed axes).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(localRotation);
        set => localRotation = EulerAngles.ToQuaternion(value);
    }

    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>Matrix from this object's space to world space.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Row vectors apply the left factor first: scale, then rotate, then translate. A child
            // at (1,0,0) under an unrotated parent at (10,0,0) with scale 2 lands at (12,0,0).
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return Parent is { } parent ? local * parent.LocalToWorld : local;
        }
    }

    public Vector3 Position
    {
        get => Parent is { } parent ? Vector3.Transform(localPosition, parent.LocalToWorld) : localPosition;
        set
        {
            // A parent scaled to zero on an axis has no inverse; the value is then stored as
            // local.
            if (Parent is { } parent && Matrix4x4.Invert(parent.LocalToWorld, out var toParent))
            {
                localPosition = Vector3.Transform(value, toParent);
            }
            else
            {
                localPosition = value;
            }
        }
    }

    public Quaternion Rotation
    {
        get => Parent is { } parent ? Quaternion.Concatenate(localRotation, parent.Rotation) : localRotation;
        // Concatenate applies its first argument first, so the inverse that cancels the parent's
        // rotation goes second.
        set => LocalRotation = Parent is { } parent ? Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation)) : value;
    }

    public Vector3 EulerAnglesInWorld
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }
}
