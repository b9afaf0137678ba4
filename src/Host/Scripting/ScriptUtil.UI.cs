using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;
using LanternKit.Lua;
using LanternKit.Host.Resources;
using LanternKit.Host.UI;
using LanternKit.Host.Widgets;


namespace LanternKit.Host.Scripting;

// The UI, scene and visual functions the scripts call: event binding, silent setters, colours, transforms, particles.
public static partial class ScriptUtil
{
    /// <summary>Swaps the default UI material for "UI-DefaultGray" (or back) on every maskable graphic at or below the object; other materials stay.</summary>
    public static void SetGray(SceneObject? obj, bool isGray) => UiGray.Apply(obj, isGray);

    /// <summary>The sprite of a logical asset name, through the resources manager; null when it cannot be loaded.</summary>
    public static Sprite? LoadSprite(string name) => ResourcesManager.Instance.LoadAsset<Sprite>(name);

    /// <summary>Loads a sprite in the background and gives it to the image when it arrives (if the image still exists).</summary>
    public static void LoadSpriteAsync(string name, Image? image) => SpriteLoading.LoadInto(name, image);

    /// <summary>Calls fn(obj) on a click: through the button when there is one (and no video button), else through a pointer-click trigger entry that replaces earlier ones.</summary>
    public static void AddClick(SceneObject? obj, LuaFunction? fn) => UiListeners.AddClick(obj, fn);

    /// <summary>Like <see cref="AddClick"/>, but a button's earlier click listeners are removed first.</summary>
    public static void AddOnceClick(SceneObject? obj, LuaFunction? fn) => UiListeners.AddOnceClick(obj, fn);

    /// <summary>Calls fn(obj) for each long press of <paramref name="interval"/> seconds, replacing earlier long-press listeners.</summary>
    public static void AddLongPressClick(SceneObject? obj, LuaFunction? fn, float interval) => UiListeners.AddLongPress(obj, fn, interval);

    public static void AddDropDownOption(SceneObject? obj, string text) => UiListeners.AddDropdownOption(obj, text);

    public static void AddDropDownOptionEvent(SceneObject? obj, LuaFunction? fn) => UiListeners.AddDropdownChanged(obj, fn);

    public static void AddScrollBar(SceneObject? obj, LuaFunction? fn) => UiListeners.AddScrollbarChanged(obj, fn);

    public static void AddSlider(SceneObject? obj, LuaFunction? fn) => UiListeners.AddSliderChanged(obj, fn);

    public static void AddToggle(SceneObject? obj, LuaFunction? fn) => UiListeners.AddToggleChanged(obj, fn);

    public static void AddInputField_OnValueChanged(SceneObject? obj, LuaFunction? fn) => UiListeners.AddInputFieldChanged(obj, fn, onEndEdit: false);

    public static void AddInputField_OnEndEdit(SceneObject? obj, LuaFunction? fn) => UiListeners.AddInputFieldChanged(obj, fn, onEndEdit: true);

    /// <summary>Sets a slider's value without calling its listeners (the same for the other silent setters).</summary>
    public static void SliderSet(SceneObject? obj, float value) => SilentSetters.Slider.Set(obj, value);

    public static void ToggleSet(SceneObject? obj, bool value) => SilentSetters.Toggle.Set(obj, value);

    public static void InputFieldSet(SceneObject? obj, string value) => SilentSetters.InputField.Set(obj, value);

    public static void ScrollbarSet(SceneObject? obj, float value) => SilentSetters.Scrollbar.Set(obj, value);

    public static void DropdownSet(SceneObject? obj, int value) => SilentSetters.Dropdown.Set(obj, value);

    public static void SetColor(Graphic? graphic, float r, float g, float b, float a) => UiColors.Set(graphic, new Color(r, g, b, a));

    /// <summary>Colours every image at or below the object.</summary>
    public static void SetColor(SceneObject? obj, float r, float g, float b, float a) => UiColors.SetImages(obj, new Color(r, g, b, a));

    public static void SetColorAlpha_Float(Graphic? graphic, float a) => UiColors.SetAlpha(graphic, a);

    public static void SetColorAlpha_Int(Graphic? graphic, int a) => UiColors.SetAlpha(graphic, a / 255f);

    public static Color GetFloatColor(float r, float g, float b) => new(r / 255f, g / 255f, b / 255f, 1f);

    public static void SetPosition(SceneObject? obj, float x, float y, float z) => UiTransforms.Set(obj, TransformVector.Position, new Vector3(x, y, z));

    public static void SetPositionX(SceneObject? obj, float x) => UiTransforms.SetAxis(obj, TransformVector.Position, Axis.X, x);

    public static void SetPositionY(SceneObject? obj, float y) => UiTransforms.SetAxis(obj, TransformVector.Position, Axis.Y, y);

    public static void SetPositionZ(SceneObject? obj, float z) => UiTransforms.SetAxis(obj, TransformVector.Position, Axis.Z, z);

    public static void SetLocalPosition(SceneObject? obj, float x, float y, float z) => UiTransforms.Set(obj, TransformVector.LocalPosition, new Vector3(x, y, z));

    public static void SetLocalPositionX(SceneObject? obj, float x) => UiTransforms.SetAxis(obj, TransformVector.LocalPosition, Axis.X, x);

    public static void SetLocalPositionY(SceneObject? obj, float y) => UiTransforms.SetAxis(obj, TransformVector.LocalPosition, Axis.Y, y);

    public static void SetLocalPositionZ(SceneObject? obj, float z) => UiTransforms.SetAxis(obj, TransformVector.LocalPosition, Axis.Z, z);

    public static void SetEulerAngles(SceneObject? obj, float x, float y, float z) => UiTransforms.Set(obj, TransformVector.EulerAngles, new Vector3(x, y, z));

    public static void SetEulerAnglesX(SceneObject? obj, float x) => UiTransforms.SetAxis(obj, TransformVector.EulerAngles, Axis.X, x);

    public static void SetEulerAnglesY(SceneObject? obj, float y) => UiTransforms.SetAxis(obj, TransformVector.EulerAngles, Axis.Y, y);

    public static void SetEulerAnglesZ(SceneObject? obj, float z) => UiTransforms.SetAxis(obj, TransformVector.EulerAngles, Axis.Z, z);

    public static void SetLocalEulerAngles(SceneObject? obj, float x, float y, float z) => UiTransforms.Set(obj, TransformVector.LocalEulerAngles, new Vector3(x, y, z));

    public static void SetLocalEulerAnglesX(SceneObject? obj, float x) => UiTransforms.SetAxis(obj, TransformVector.LocalEulerAngles, Axis.X, x);

    public static void SetLocalEulerAnglesY(SceneObject? obj, float y) => UiTransforms.SetAxis(obj, TransformVector.LocalEulerAngles, Axis.Y, y);

    public static void SetLocalEulerAnglesZ(SceneObject? obj, float z) => UiTransforms.SetAxis(obj, TransformVector.LocalEulerAngles, Axis.Z, z);

    public static void SetLocalScale(SceneObject? obj, float x, float y, float z) => UiTransforms.Set(obj, TransformVector.LocalScale, new Vector3(x, y, z));

    public static void SetLocalScaleX(SceneObject? obj, float x) => UiTransforms.SetAxis(obj, TransformVector.LocalScale, Axis.X, x);

    public static void SetLocalScaleY(SceneObject? obj, float y) => UiTransforms.SetAxis(obj, TransformVector.LocalScale, Axis.Y, y);

    public static void SetLocalScaleZ(SceneObject? obj, float z) => UiTransforms.SetAxis(obj, TransformVector.LocalScale, Axis.Z, z);

    /// <summary>Sets the world rotation from Euler angles in degrees.</summary>
    public static void SetRotation(SceneObject? obj, float x, float y, float z) => UiTransforms.Set(obj, TransformVector.EulerAngles, new Vector3(x, y, z));

    /// <summary>Sets the local rotation from Euler angles in degrees.</summary>
    public static void SetLocalRotation(SceneObject? obj, float x, float y, float z) => UiTransforms.Set(obj, TransformVector.LocalEulerAngles, new Vector3(x, y, z));

    /// <summary>Zeroes the offsets of the object's rectangle, so it fills its anchors.</summary>
    public static void ResetRectTransform(SceneObject? obj) => UiTransforms.ResetRect(obj);

    /// <summary>A world point seen by <paramref name="camera3D"/>, as a local point of <paramref name="rectTransform"/> seen by <paramref name="cameraUI"/>.</summary>
    public static Vector2 WorldToLocalInRect(Camera? camera3D, Vector3 worldPos, Camera? cameraUI, RectTransform? rectTransform) =>
        UiTransforms.WorldToLocalInRect(camera3D, worldPos, cameraUI, rectTransform);

    /// <summary>Adds <paramref name="n"/> to the sorting order of every renderer at or below the object.</summary>
    public static void AddParticleSortLayer(SceneObject? obj, int n) => ParticleEffects.AddSortOrder(obj, n);

    public static void SetParticleSortLayer(SceneObject? obj, int n) => ParticleEffects.SetSortOrder(obj, n);

    /// <summary>Scales every particle system at or below the object (start size, rotation and speed, local scale) by <paramref name="s"/>, then sets the root's scale to s.</summary>
    public static void SetParticleScale(SceneObject? obj, float s) => ParticleEffects.Scale(obj, s);

    public static void ClearTrailRender(SceneObject? obj) => ParticleEffects.ClearTrails(obj);

    /// <summary>Length in seconds of the first clip of the animator's controller, or 0.</summary>
    public static float GetAnimatorTime(Animator? animator) => animator?.Controller?.Clips.FirstOrDefault()?.Length ?? 0f;

    /// <summary>The object's event listener, added when missing.</summary>
    public static EventTriggerListener? GetEventTriggerListener(SceneObject? obj) => obj is null ? null : EventTriggerListener.Get(obj);

    /// <summary>The object's event listener, or null.</summary>
    public static EventTriggerListener? GetEventTriggerListenerWithNil(SceneObject? obj) => obj?.GetComponent<EventTriggerListener>();
}
