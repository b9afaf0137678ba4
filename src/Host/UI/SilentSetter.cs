using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.UI;

/// <summary>Sets one kind of widget's value without calling its change listeners: the widget's own change event is swapped for an empty one while the value is set.</summary>
internal sealed class SilentSetter<TWidget, TValue>(
    Func<TWidget, UiEvent<TValue>> getEvent, Action<TWidget, UiEvent<TValue>> setEvent, Action<TWidget, TValue> setValue)
    where TWidget : Component
{
    private readonly UiEvent<TValue> empty = new();

    /// <summary>Sets the value of the object's widget; nothing when the object has none.</summary>
    public void Set(SceneObject? obj, TValue value)
    {
        if (obj?.GetComponent<TWidget>() is not { } widget)
        {
            return;
        }
        var own = getEvent(widget);
        setEvent(widget, empty);
        try
        {
            setValue(widget, value);
        }
        finally
        {
            setEvent(widget, own);
        }
    }
}

/// <summary>The silent setters of the widgets the scripts set: slider, toggle, input field, scrollbar and dropdown.</summary>
internal static class SilentSetters
{
    public static readonly SilentSetter<Slider, float> Slider =
        new(static w => w.OnValueChanged, static (w, e) => w.OnValueChanged = e, static (w, v) => w.Value = v);

    public static readonly SilentSetter<Toggle, bool> Toggle =
        new(static w => w.OnValueChanged, static (w, e) => w.OnValueChanged = e, static (w, v) => w.IsOn = v);

    public static readonly SilentSetter<InputField, string> InputField =
        new(static w => w.OnValueChanged, static (w, e) => w.OnValueChanged = e, static (w, v) => w.Text = v);

    public static readonly SilentSetter<Scrollbar, float> Scrollbar =
        new(static w => w.OnValueChanged, static (w, e) => w.OnValueChanged = e, static (w, v) => w.Value = v);

    public static readonly SilentSetter<Dropdown, int> Dropdown =
        new(static w => w.OnValueChanged, static (w, e) => w.OnValueChanged = e, static (w, v) => w.Value = v);
}
