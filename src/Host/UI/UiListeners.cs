using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Lua;
using LanternKit.Host.Story;

namespace LanternKit.Host.UI;

/// <summary>Binds Lua functions to the clicks, long presses and value changes of a scene object's widgets.</summary>
internal static class UiListeners
{
    /// <summary>Calls fn(obj) on a click: through the button when there is one (and no video button), else through a pointer-click trigger entry that replaces earlier ones.</summary>
    public static void AddClick(SceneObject? obj, LuaFunction? fn)
    {
        if (obj is null || fn is null)
        {
            return;
        }
        var button = obj.GetComponent<Button>();
        if (button is not null && !HasVideoButton(obj))
        {
            button.OnClick.AddListener(() => fn.Call(obj));
            return;
        }
        BindPointerClick(obj, fn, button);
    }

    /// <summary>Like <see cref="AddClick"/>, but a button's earlier click listeners are removed first.</summary>
    public static void AddOnceClick(SceneObject? obj, LuaFunction? fn)
    {
        if (obj is null || fn is null)
        {
            return;
        }
        if (obj.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => fn.Call(obj));
            return;
        }
        BindPointerClick(obj, fn, null);
    }

    /// <summary>Calls fn(obj) for each long press of <paramref name="interval"/> seconds, replacing earlier long-press listeners.</summary>
    public static void AddLongPress(SceneObject? obj, LuaFunction? fn, float interval)
    {
        if (obj is null || fn is null)
        {
            return;
        }
        var press = obj.GetComponent<LongPressButton>() ?? obj.AddComponent<LongPressButton>();
        press.interval = interval;
        press.OnLongPress.RemoveAllListeners();
        press.OnLongPress.AddListener(() => fn.Call(obj));
    }

    public static void AddDropdownOption(SceneObject? obj, string text)
    {
        if (obj?.GetComponent<Dropdown>() is { } dropdown)
        {
            dropdown.Options.Add(new DropdownOption(text));
            dropdown.RefreshShownValue();
        }
    }

    /// <summary>Calls fn(index) when the dropdown's choice changes.</summary>
    public static void AddDropdownChanged(SceneObject? obj, LuaFunction? fn)
    {
        if (fn is not null && obj?.GetComponent<Dropdown>() is { } dropdown)
        {
            dropdown.OnValueChanged.AddListener(index => fn.Call(index));
        }
    }

    /// <summary>Calls fn(obj, value) when the scrollbar moves.</summary>
    public static void AddScrollbarChanged(SceneObject? obj, LuaFunction? fn)
    {
        if (fn is not null && obj?.GetComponent<Scrollbar>() is { } scrollbar)
        {
            scrollbar.OnValueChanged.AddListener(value => fn.Call(obj, value));
        }
    }

    /// <summary>Calls fn(obj, value) when the slider moves.</summary>
    public static void AddSliderChanged(SceneObject? obj, LuaFunction? fn)
    {
        if (fn is not null && obj?.GetComponent<Slider>() is { } slider)
        {
            slider.OnValueChanged.AddListener(value => fn.Call(obj, value));
        }
    }

    /// <summary>Calls fn(isOn) when the toggle flips.</summary>
    public static void AddToggleChanged(SceneObject? obj, LuaFunction? fn)
    {
        if (fn is not null && obj?.GetComponent<Toggle>() is { } toggle)
        {
            toggle.OnValueChanged.AddListener(isOn => fn.Call(isOn));
        }
    }

    /// <summary>Calls fn(text) at each edit of the input field's text, or only when editing ends.</summary>
    public static void AddInputFieldChanged(SceneObject? obj, LuaFunction? fn, bool onEndEdit)
    {
        if (fn is not null && obj?.GetComponent<InputField>() is { } field)
        {
            (onEndEdit ? field.OnEndEdit : field.OnValueChanged).AddListener(text => fn.Call(text));
        }
    }

    private static void BindPointerClick(SceneObject obj, LuaFunction fn, Button? button)
    {
        if (button is { Enabled: true } && HasVideoButton(obj))
        {
            button.Enabled = false;
        }
        if (obj.GetComponent<Graphic>() is not { } graphic)
        {
            return;
        }
        graphic.RaycastTarget = true;
        var trigger = obj.GetComponent<EventTrigger>() ?? obj.AddComponent<EventTrigger>();
        trigger.Triggers.RemoveAll(static entry => entry.EventID == EventTriggerType.PointerClick);
        var entry = new EventTriggerEntry { EventID = EventTriggerType.PointerClick };
        entry.Callback.AddListener(_ => fn.Call(obj));
        trigger.Triggers.Add(entry);
    }

    // The video panel's button component lives with the video panel; it is recognised by its type name.
    private static bool HasVideoButton(SceneObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component.GetType().Name == "VideoButton")
            {
                return true;
            }
        }
        return false;
    }
}
