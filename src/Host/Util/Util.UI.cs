/*
 * Lets Lua scripts wire, set and restyle scene objects through static calls that mostly do nothing
 * when the object or its widget is missing. The binding methods find a widget and add a lambda
 * that holds the LuaFunction, which stays referenced as long as the listener does. Clicks go to a
 * Button or, failing that, through BindPointerClick to an event trigger. The silent setters swap
 * the widget's change event for a shared empty one, write the value and put the event back.
 * Transform setters run through With, and SetGray takes its material from GrayMaterial.
 */
using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;
using LanternKit.Lua;

namespace GameLogic;

// The UI, scene and visual functions the scripts call: event binding, silent setters, colours, transforms, particles.
public static partial class Util
{

    // Stand in for a widget's own change event while a silent setter sets its value.
    private static readonly UiEvent<float> emptySliderEvent = new();
    /// <summary>
    /// One instance serves all toggles, as the other empty events serve their widgets, so none may
    /// ever get a listener: it would run on the silent sets of unrelated widgets.
    /// </summary>
    private static readonly UiEvent<bool> emptyToggleEvent = new();
    private static readonly UiEvent<string> emptyInputFieldEvent = new();
    private static readonly UiEvent<float> emptyScrollbarEvent = new();
    private static readonly UiEvent<int> emptyDropdownEvent = new();

    /// <summary>
    /// Static, so the missing material is reported once per process and not on each SetGray call.
    /// </summary>
    private static bool warnedNoGrayMaterial;

    /// <summary>Swaps the default UI material for "UI-DefaultGray" (or back) on every maskable graphic at or below the object; other materials stay.</summary>
    public static void SetGray(SceneObject? obj, bool isGray)
    {
        if (obj is null)
        {
            return;
        }
        // Fetched once before the loop, so the graphics changed by one call share the same
        // material instance.
        var gray = GrayMaterial();
        foreach (var graphic in obj.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            if (!graphic.Maskable)
            {
                continue;
            }
            // A null material counts as the default one, which is also why the way back below can
            // simply assign null.
            if (isGray && (graphic.Material is null || graphic.Material == Material.DefaultUI))
            {
                graphic.Material = gray;
            }
            else if (!isGray && graphic.Material?.Name == Material.GrayName)
            {
                // Recognised by name, not by instance. Null drops the override, so a graphic that
                // held Material.DefaultUI explicitly comes back with null, which the gray branch
                // accepts just the same.
                graphic.Material = null;
            }
        }
    }

    /// <summary>The sprite of a logical asset name, through the resources manager; null when it cannot be loaded.</summary>
    public static Sprite? LoadSprite(string name) => App.ResMgr.LoadAsset<Sprite>(name);

    /// <summary>Loads a sprite in the background and gives it to the image when it arrives (if the image still exists).</summary>
    public static void LoadSpriteAsync(string name, Image? image) =>
        App.ResMgr.LoadAssetAsync<Sprite>(name, (_, sprite) =>
        {
            // The load can finish after the screen has closed, so the image is checked on arrival
            // and not when the request is made.
            if (sprite is not null && image is { IsDestroyed: false })
            {
                image.Sprite = sprite;
            }
        });

    /// <summary>
    /// "UI-DefaultGray" from the resources manager; the engine's built-in gray material when the game has none
    /// (one warning), so a gray look never fails.
    /// </summary>
    internal static Material GrayMaterial()
    {
        // The load is tried on each call and only the warning is limited, so a material that
        // becomes available later is picked up.
        var loaded = App.ResMgr.LoadAsset<Material>(Material.GrayName);
        if (loaded is null && !warnedNoGrayMaterial)
        {
            warnedNoGrayMaterial = true;
            EngineLog.Warning($"Material \"{Material.GrayName}\" not found; the built-in gray material is used.");
        }
        return loaded ?? Material.DefaultGray;
    }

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
            // Adds to the listeners already there: binding the same button twice makes one click
            // call Lua twice. AddOnceClick is the variant that replaces.
            button.OnClick.AddListener(() => fn.Call(obj));
            return;
        }
        // Reached without a button, or with one that shares the object with a video button; the
        // button is passed along so that it can be switched off.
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
            // "Once" is about binding, not about clicks: fn still runs on each click, but
            // rebinding a reused object leaves a single listener. A button is used here even when
            // a video button sits beside it, unlike in AddClick.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => fn.Call(obj));
            return;
        }
        BindPointerClick(obj, fn, null);
    }

    /// <summary>Calls fn(obj) for each long press of <paramref name="interval"/> seconds, replacing earlier long-press listeners.</summary>
    public static void AddLongPressClick(SceneObject? obj, LuaFunction? fn, float interval)
    {
        if (obj is null || fn is null)
        {
            return;
        }
        // Reuses the component when there is one, so repeated calls change its interval and
        // listener and do not stack further components.
        var press = obj.GetComponent<LongPressButton>() ?? obj.AddComponent<LongPressButton>();
        press.interval = interval;
        press.OnLongPress.RemoveAllListeners();
        press.OnLongPress.AddListener(() => fn.Call(obj));
    }

    /// <summary>
    /// The option is appended to the list directly, so the dropdown is asked afterwards to refresh
    /// the caption it shows.
    /// </summary>
    public static void AddDropDownOption(SceneObject? obj, string text)
    {
        if (obj?.GetComponent<Dropdown>() is { } dropdown)
        {
            dropdown.Options.Add(new DropdownOption(text));
            dropdown.RefreshShownValue();
        }
    }

    /// <summary>
    /// Lua gets only the selected index, not the object. It comes straight from the widget and is
    /// not shifted to Lua's one-based counting. Listeners add up over repeated calls.
    /// </summary>
    public static void AddDropDownOptionEvent(SceneObject? obj, LuaFunction? fn)
    {
        if (fn is not null && obj?.GetComponent<Dropdown>() is { } dropdown)
        {
            dropdown.OnValueChanged.AddListener(index => fn.Call(index));
        }
    }

    /// <summary>
    /// Lua gets the object first and the new value second, as with AddSlider, so one function can
    /// serve several widgets.
    /// </summary>
    public static void AddScrollBar(SceneObject? obj, LuaFunction? fn)
    {
        if (fn is not null && obj?.GetComponent<Scrollbar>() is { } scrollbar)
        {
            scrollbar.OnValueChanged.AddListener(value => fn.Call(obj, value));
        }
    }

    /// <summary>
    /// Earlier listeners stay, so a second call adds a second callback. Use SliderSet to change the
    /// value without reaching them.
    /// </summary>
    public static void AddSlider(SceneObject? obj, LuaFunction? fn)
    {
        if (fn is not null && obj?.GetComponent<Slider>() is { } slider)
        {
            slider.OnValueChanged.AddListener(value => fn.Call(obj, value));
        }
    }

    /// <summary>
    /// Lua gets only the new state; a function shared by several toggles cannot tell from its
    /// argument which one changed.
    /// </summary>
    public static void AddToggle(SceneObject? obj, LuaFunction? fn)
    {
        if (fn is not null && obj?.GetComponent<Toggle>() is { } toggle)
        {
            toggle.OnValueChanged.AddListener(isOn => fn.Call(isOn));
        }
    }

    /// <summary>
    /// Passes the whole current text, not the characters just typed. InputFieldSet bypasses this
    /// listener.
    /// </summary>
    public static void AddInputField_OnValueChanged(SceneObject? obj, LuaFunction? fn)
    {
        if (fn is not null && obj?.GetComponent<InputField>() is { } field)
        {
            field.OnValueChanged.AddListener(text => fn.Call(text));
        }
    }

    /// <summary>
    /// Bound to a separate event from the one InputFieldSet swaps out, so that setter does not
    /// shield this listener.
    /// </summary>
    public static void AddInputField_OnEndEdit(SceneObject? obj, LuaFunction? fn)
    {
        if (fn is not null && obj?.GetComponent<InputField>() is { } field)
        {
            field.OnEndEdit.AddListener(text => fn.Call(text));
        }
    }

    /// <summary>Sets a slider's value without calling its listeners.</summary>
    public static void SliderSet(SceneObject? obj, float value)
    {
        if (obj?.GetComponent<Slider>() is not { } slider)
        {
            return;
        }
        // The widget's own event object is kept and put back, so its listeners survive without
        // being registered again. The swap must come before the value is written, since the write
        // is what raises the event.
        var own = slider.OnValueChanged;
        slider.OnValueChanged = emptySliderEvent;
        try
        {
            slider.Value = value;
        }
        finally
        {
            // In a finally block because an exception from the value setter would otherwise leave
            // the slider on the shared empty event, deaf to its own listeners and collecting new
            // ones for all sliders.
            slider.OnValueChanged = own;
        }
    }

    /// <summary>
    /// Same swap, write and restore as SliderSet, for the toggle's on state: scripts can show a
    /// stored setting without triggering the handler that reacts to a user's change.
    /// </summary>
    public static void ToggleSet(SceneObject? obj, bool value)
    {
        if (obj?.GetComponent<Toggle>() is not { } toggle)
        {
            return;
        }
        var own = toggle.OnValueChanged;
        toggle.OnValueChanged = emptyToggleEvent;
        try
        {
            toggle.IsOn = value;
        }
        finally
        {
            toggle.OnValueChanged = own;
        }
    }

    /// <summary>
    /// Swaps only OnValueChanged; OnEndEdit stays connected while the text is written.
    /// </summary>
    public static void InputFieldSet(SceneObject? obj, string value)
    {
        if (obj?.GetComponent<InputField>() is not { } field)
        {
            return;
        }
        var own = field.OnValueChanged;
        field.OnValueChanged = emptyInputFieldEvent;
        try
        {
            field.Text = value;
        }
        finally
        {
            field.OnValueChanged = own;
        }
    }

    /// <summary>
    /// Uses its own empty event, although sliders carry the same value type.
    /// </summary>
    public static void ScrollbarSet(SceneObject? obj, float value)
    {
        if (obj?.GetComponent<Scrollbar>() is not { } scrollbar)
        {
            return;
        }
        var own = scrollbar.OnValueChanged;
        scrollbar.OnValueChanged = emptyScrollbarEvent;
        try
        {
            scrollbar.Value = value;
        }
        finally
        {
            scrollbar.OnValueChanged = own;
        }
    }

    /// <summary>
    /// The value is an option index, handed to the widget without a range check here, so add the
    /// options before selecting one.
    /// </summary>
    public static void DropdownSet(SceneObject? obj, int value)
    {
        if (obj?.GetComponent<Dropdown>() is not { } dropdown)
        {
            return;
        }
        var own = dropdown.OnValueChanged;
        dropdown.OnValueChanged = emptyDropdownEvent;
        try
        {
            dropdown.Value = value;
        }
        finally
        {
            dropdown.OnValueChanged = own;
        }
    }

    /// <summary>
    /// Channels go into Color unchanged. For values on a 0 to 255 scale, GetFloatColor does the
    /// division first.
    /// </summary>
    public static void SetColor(Graphic? graphic, float r, float g, float b, float a)
    {
        if (graphic is not null)
        {
            graphic.Color = new Color(r, g, b, a);
        }
    }

    /// <summary>Colours every image at or below the object.</summary>
    public static void SetColor(SceneObject? obj, float r, float g, float b, float a)
    {
        // A null object gives an empty list, so the loop does not run. Only Image components are
        // tinted; texts and other graphics below the object keep their colour.
        foreach (var image in obj?.GetComponentsInChildren<Image>(includeInactive: true) ?? [])
        {
            image.Color = new Color(r, g, b, a);
        }
    }

    /// <summary>
    /// Copies the current colour with just the alpha replaced, so red, green and blue survive.
    /// </summary>
    public static void SetColorAlpha_Float(Graphic? graphic, float a)
    {
        if (graphic is not null)
        {
            graphic.Color = graphic.Color with { A = a };
        }
    }

    /// <summary>
    /// Maps 0 to 255 onto 0 to 1, so 51 becomes 0.2. The float divisor matters: integer division
    /// would turn anything below 255 into 0. Values outside the range are not clamped here.
    /// </summary>
    public static void SetColorAlpha_Int(Graphic? graphic, int a) => SetColorAlpha_Float(graphic, a / 255f);

    /// <summary>
    /// Takes 0 to 255 channels and returns an opaque colour: 255, 51, 0 becomes 1, 0.2, 0 with
    /// alpha 1.
    /// </summary>
    public static Color GetFloatColor(float r, float g, float b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>
    /// World space; the SetLocalPosition group below works relative to the parent.
    /// </summary>
    public static void SetPosition(SceneObject? obj, float x, float y, float z) => With(obj, t => t.Position = new Vector3(x, y, z));

    /// <summary>
    /// Position is a property holding a struct, so one axis cannot be assigned in place: the vector
    /// is read, copied with the new X and written back whole. The other single-axis setters follow
    /// the same pattern.
    /// </summary>
    public static void SetPositionX(SceneObject? obj, float x) => With(obj, t => t.Position = t.Position with { X = x });

    public static void SetPositionY(SceneObject? obj, float y) => With(obj, t => t.Position = t.Position with { Y = y });

    public static void SetPositionZ(SceneObject? obj, float z) => With(obj, t => t.Position = t.Position with { Z = z });

    public static void SetLocalPosition(SceneObject? obj, float x, float y, float z) => With(obj, t => t.LocalPosition = new Vector3(x, y, z));

    public static void SetLocalPositionX(SceneObject? obj, float x) => With(obj, t => t.LocalPosition = t.LocalPosition with { X = x });

    public static void SetLocalPositionY(SceneObject? obj, float y) => With(obj, t => t.LocalPosition = t.LocalPosition with { Y = y });

    public static void SetLocalPositionZ(SceneObject? obj, float z) => With(obj, t => t.LocalPosition = t.LocalPosition with { Z = z });

    /// <summary>
    /// Degrees in world space. To set several axes, prefer this one call to a chain of single-axis
    /// ones, which read the angles back between writes.
    /// </summary>
    public static void SetEulerAngles(SceneObject? obj, float x, float y, float z) => With(obj, t => t.EulerAnglesInWorld = new Vector3(x, y, z));

    /// <summary>
    /// Y and Z are whatever the transform reports at this moment. One rotation can be written as
    /// several Euler triples, so these need not be the numbers a script set earlier.
    /// </summary>
    public static void SetEulerAnglesX(SceneObject? obj, float x) => With(obj, t => t.EulerAnglesInWorld = t.EulerAnglesInWorld with { X = x });

    public static void SetEulerAnglesY(SceneObject? obj, float y) => With(obj, t => t.EulerAnglesInWorld = t.EulerAnglesInWorld with { Y = y });

    public static void SetEulerAnglesZ(SceneObject? obj, float z) => With(obj, t => t.EulerAnglesInWorld = t.EulerAnglesInWorld with { Z = z });

    /// <summary>
    /// Degrees relative to the parent, so the visible direction also depends on the parent's
    /// rotation.
    /// </summary>
    public static void SetLocalEulerAngles(SceneObject? obj, float x, float y, float z) => With(obj, t => t.LocalEulerAngles = new Vector3(x, y, z));

    public static void SetLocalEulerAnglesX(SceneObject? obj, float x) => With(obj, t => t.LocalEulerAngles = t.LocalEulerAngles with { X = x });

    public static void SetLocalEulerAnglesY(SceneObject? obj, float y) => With(obj, t => t.LocalEulerAngles = t.LocalEulerAngles with { Y = y });

    public static void SetLocalEulerAnglesZ(SceneObject? obj, float z) => With(obj, t => t.LocalEulerAngles = t.LocalEulerAngles with { Z = z });

    /// <summary>
    /// Scale is set in local terms only, and parents multiply it: 2 under a parent scaled by 3
    /// shows as 6.
    /// </summary>
    public static void SetLocalScale(SceneObject? obj, float x, float y, float z) => With(obj, t => t.LocalScale = new Vector3(x, y, z));

    public static void SetLocalScaleX(SceneObject? obj, float x) => With(obj, t => t.LocalScale = t.LocalScale with { X = x });

    public static void SetLocalScaleY(SceneObject? obj, float y) => With(obj, t => t.LocalScale = t.LocalScale with { Y = y });

    public static void SetLocalScaleZ(SceneObject? obj, float z) => With(obj, t => t.LocalScale = t.LocalScale with { Z = z });

    /// <summary>Sets the world rotation from Euler angles in degrees.</summary>
    public static void SetRotation(SceneObject? obj, float x, float y, float z) => SetEulerAngles(obj, x, y, z);

    /// <summary>Sets the local rotation from Euler angles in degrees.</summary>
    public static void SetLocalRotation(SceneObject? obj, float x, float y, float z) => SetLocalEulerAngles(obj, x, y, z);

    /// <summary>Zeroes the offsets of the object's rectangle, so it fills its anchors.</summary>
    public static void ResetRectTransform(SceneObject? obj)
    {
        // Does nothing on an object without a RectTransform. The anchors stay as they are; only
        // the distances from them become zero.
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
        // The screen point links the two views: the first camera projects the world point to the
        // screen, the second maps that point into the rectangle. Swapping the cameras would give a
        // wrong position.
        var screen = RectTransformUtility.WorldToScreenPoint(camera3D, worldPos);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screen, cameraUI, out var local);
        return local;
    }

    /// <summary>Adds <paramref name="n"/> to the sorting order of every renderer at or below the object.</summary>
    public static void AddParticleSortLayer(SceneObject? obj, int n)
    {
        if (obj is null || n == 0)
        {
            return;
        }
        // Shifts relative to the present order, so layering inside the effect survives: orders 1
        // and 3 with n = 5 become 6 and 8. Repeated calls add up, and a negative n undoes an
        // earlier shift.
        foreach (var renderer in obj.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            renderer.SortingOrder += n;
        }
    }

    /// <summary>
    /// Assigns one order to all renderers below the object, which flattens differences between
    /// them: 1 and 3 both become 5 for n = 5. AddParticleSortLayer keeps them apart.
    /// </summary>
    public static void SetParticleSortLayer(SceneObject? obj, int n)
    {
        foreach (var renderer in obj?.GetComponentsInChildren<Renderer>(includeInactive: true) ?? [])
        {
            renderer.SortingOrder = n;
        }
    }

    /// <summary>Scales every particle system at or below the object (start size, rotation and speed, local scale) by <paramref name="s"/>, then sets the root's scale to s.</summary>
    public static void SetParticleScale(SceneObject? obj, float s)
    {
        if (obj is null)
        {
            return;
        }
        // These are multiplications of current values, so calls compound: a start size of 2 scaled
        // by 3 twice ends at 18. Pass a factor relative to the present state, not to the authored
        // one.
        foreach (var particles in obj.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            // With separate axes switched on, the three per-axis sizes are scaled, otherwise the
            // single one. Rotation below makes the same choice by its own flag.
            if (particles.StartSize3D)
            {
                particles.StartSizeX *= s;
                particles.StartSizeY *= s;
                particles.StartSizeZ *= s;
            }
            else
            {
                particles.StartSize *= s;
            }
            if (particles.StartRotation3D)
            {
                particles.StartRotationX *= s;
                particles.StartRotationY *= s;
                particles.StartRotationZ *= s;
            }
            else
            {
                particles.StartRotation *= s;
            }
            particles.StartSpeed *= s;
            particles.Transform.LocalScale *= s;
        }
        // Assigned, not multiplied, and done last: if the root carries a particle system itself,
        // its scale from the loop is overwritten, so a root at 2 with s = 3 ends at 3, not 6.
        obj.Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>
    /// Includes inactive children, so trails on hidden parts of an effect are emptied as well.
    /// </summary>
    public static void ClearTrailRender(SceneObject? obj)
    {
        foreach (var trail in obj?.GetComponentsInChildren<TrailRenderer>(includeInactive: true) ?? [])
        {
            trail.Clear();
        }
    }

    /// <summary>Length in seconds of the first clip of the animator's controller, or 0.</summary>
    public static float GetAnimatorTime(Animator? animator) =>
        animator?.Controller?.Clips.FirstOrDefault()?.Length ?? 0f;

    /// <summary>The object's event listener, added when missing.</summary>
    public static EventTriggerListener? GetEventTriggerListener(SceneObject? obj) => obj is null ? null : EventTriggerListener.Get(obj);

    /// <summary>The object's event listener, or null.</summary>
    public static EventTriggerListener? GetEventTriggerListenerWithNil(SceneObject? obj) => obj?.GetComponent<EventTriggerListener>();

    /// <summary>
    /// Fallback for objects whose click cannot go through a Button. Callers have already ruled out
    /// a null obj or fn.
    /// </summary>
    private static void BindPointerClick(SceneObject obj, LuaFunction fn, Button? button)
    {
        if (button is { Enabled: true } && HasVideoButton(obj))
        {
            // Switched off so that the button does not handle the same click beside the trigger
            // entry added below.
            button.Enabled = false;
        }
        // The trigger needs a graphic on this same object to be hit by the pointer; without one,
        // no click is bound.
        if (obj.GetComponent<Graphic>() is not { } graphic)
        {
            return;
        }
        // A graphic that ignores raycasts would not receive the pointer, so this is forced on,
        // whatever the layout had set.
        graphic.RaycastTarget = true;
        var trigger = obj.GetComponent<EventTrigger>() ?? obj.AddComponent<EventTrigger>();
        // Drops only pointer-click entries, so rebinding leaves one click handler while entries
        // for other events, such as dragging, stay in place.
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
            // Compares the bare type name without its namespace. Renaming that class would make
            // AddClick treat the object as an ordinary button, and a subclass with another name
            // does not match.
            if (component.GetType().Name == "VideoButton")
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Holds the null check for the transform setters, so their lambdas can use the transform
    /// directly.
    /// </summary>
    private static void With(SceneObject? obj, Action<Transform> set)
    {
        if (obj is not null)
        {
            set(obj.Transform);
        }
    }
}
