/*
 * Lets animation code drive UI properties one float at a time. Bind turns a property name into a
 * small channel object holding the component it found and, where needed, an index. Reading or
 * writing the channel's Value then goes straight to the component's own properties, so a rectangle
 * written this way is laid out by the next canvas pass. An unknown name or a missing component
 * gives null.
 */
using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>
/// The UI's animation channels: "anchoredPosition.x|y|z" and "sizeDelta.x|y" on rectangles, "color.r|g|b|a" on
/// graphics and "alpha" on canvas groups. An object without the component has none of its channels.
/// </summary>
internal sealed class UiPropertyProvider : IPropertyBindingProvider
{
    public IAnimatedFloat? Bind(SceneObject target, string property)
    {
        if (property == "alpha")
            return target.GetComponent<CanvasGroup>() is { } group ? new GroupAlphaChannel(group) : null;
        // Past "alpha", a name must end in a dot and one letter: "sizeDelta.x" has length 11 and
        // its dot at 9, so it passes, while "color.rg" or an empty string gives null.
        var dot = property.LastIndexOf('.');
        if (dot < 0 || dot != property.Length - 2)
            return null;
        var name = property.AsSpan(0, dot);
        var component = property[^1];
        if (name is "color")
        {
            int channel = component switch { 'r' => 0, 'g' => 1, 'b' => 2, 'a' => 3, _ => -1 };
            return channel >= 0 && target.GetComponent<Graphic>() is { } graphic ? new ColorChannel(graphic, channel) : null;
        }
        int axis = component switch { 'x' => 0, 'y' => 1, 'z' => 2, _ => -1 };
        if (axis < 0 || RectTransform.Of(target) is not { } rect)
            return null;
        // The guard drops "sizeDelta.z", since a size has two axes but the axis switch above also
        // accepts z.
        return name switch
        {
            "anchoredPosition" => new AnchoredPositionChannel(rect, axis),
            "sizeDelta" when axis < 2 => new SizeChannel(rect, axis),
            _ => null,
        };
    }

    private sealed class AnchoredPositionChannel(RectTransform rect, int axis) : IAnimatedFloat
    {
        // The depth is not part of the rectangle: it is the transform's local z, as in a 3D anchored position.
        public float Value
        {
            get => axis == 2 ? rect.Transform.LocalPosition.Z : rect.AnchoredPosition[axis];
            set
            {
                if (axis == 2)
                {
                    // The layout pass notices the new z as a transform change, but adds only x and
                    // y differences to the anchored position, so depth never shifts the rectangle.
                    rect.Transform.LocalPosition = rect.Transform.LocalPosition with { Z = value };
                    return;
                }
                // The property returns a copy of the vector, so one axis is changed in a local and
                // the whole is written back; the setter marks the rectangle dirty only if the
                // value differs.
                var position = rect.AnchoredPosition;
                position[axis] = value;
                rect.AnchoredPosition = position;
            }
        }
    }

    private sealed class SizeChannel(RectTransform rect, int axis) : IAnimatedFloat
    {
        public float Value
        {
            get => rect.SizeDelta[axis];
            set
            {
                var size = rect.SizeDelta;
                size[axis] = value;
                rect.SizeDelta = size;
            }
        }
    }

    private sealed class ColorChannel(Graphic graphic, int channel) : IAnimatedFloat
    {
        public float Value
        {
            get => ToVector(graphic.Color)[channel];
            set
            {
                var color = ToVector(graphic.Color);
                color[channel] = value;
                graphic.Color = new Color(color.X, color.Y, color.Z, color.W);
            }
        }

        /// <summary>
        /// Component order must match the indices Bind assigns: r 0, g 1, b 2, a 3.
        /// </summary>
        private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
    }

    private sealed class GroupAlphaChannel(CanvasGroup group) : IAnimatedFloat
    {
        public float Value
        {
            get => group.Alpha;
            set => group.Alpha = value;
        }
    }
}
