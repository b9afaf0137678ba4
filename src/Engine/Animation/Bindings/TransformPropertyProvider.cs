/*
 * Resolves names such as "localScale.y" to float channels on a scene object's transform. Bind
 * parses the name once and returns a channel that holds the transform, the vector kind and the
 * axis. Reads and writes through it then go straight to the transform, with no value cached.
 */
using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Animation;

/// <summary>The transform's channels: local position, local scale and local Euler angles, per axis.</summary>
internal sealed class TransformPropertyProvider : IPropertyBindingProvider
{
    public IAnimatedFloat? Bind(SceneObject target, string property)
    {
        // Exactly one character must follow the last dot: "localScale.y" has its dot at 10 and
        // length 12. Other shapes give null, so AnimationChannels asks the next provider.
        var dot = property.LastIndexOf('.');
        if (dot < 0 || dot != property.Length - 2)
            return null;
        int axis = property[^1] switch { 'x' => 0, 'y' => 1, 'z' => 2, _ => -1 };
        if (axis < 0)
            return null;
        TransformProperty? kind = property.AsSpan(0, dot) switch
        {
            "localPosition" => TransformProperty.LocalPosition,
            "localScale" => TransformProperty.LocalScale,
            "localEulerAngles" => TransformProperty.LocalEulerAngles,
            _ => null,
        };
        return kind is { } k ? new TransformChannel(target.Transform, k, axis) : null;
    }

    private enum TransformProperty
    {
        LocalPosition,
        LocalScale,
        LocalEulerAngles,
    }

    private sealed class TransformChannel(Transform transform, TransformProperty property, int axis) : IAnimatedFloat
    {
        public float Value
        {
            get => Read()[axis];
            set
            {
                // Vector3 is a value type, so the axis is changed in a copy and the whole vector
                // assigned back.
                var vector = Read();
                vector[axis] = value;
                switch (property)
                {
                    case TransformProperty.LocalPosition:
                        transform.LocalPosition = vector;
                        break;
                    case TransformProperty.LocalScale:
                        transform.LocalScale = vector;
                        break;
                    // Stands for LocalEulerAngles, as in Read; a new enum member needs its own
                    // case in both.
                    default:
                        transform.LocalEulerAngles = vector;
                        break;
                }
            }
        }

        private Vector3 Read() => property switch
        {
            TransformProperty.LocalPosition => transform.LocalPosition,
            TransformProperty.LocalScale => transform.LocalScale,
            _ => transform.LocalEulerAngles,
        };
    }
}
