using LanternKit.Engine.Assets.Templates;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>
/// Components by short name for scripts (<c>UiComponentTypes.Get(go, "Text")</c>, <c>Add(go, "Button")</c>), looked up in
/// the running engine's <see cref="ComponentTypeRegistry"/>; also the list of the engine's own short-named types.
/// </summary>
public static class UiComponentTypes
{
    /// <summary>Short names the running engine knows.</summary>
    public static IEnumerable<string> Names => Registry.ShortNames;

    public static bool TryGetType(string name, out Type type)
    {
        var found = Registry.FindShortName(name);
        type = found ?? typeof(Component);
        return found is not null;
    }

    /// <summary>
    /// The first component of an object whose type, or a base type of it, has the short name scripts know it by
    /// (<c>UiComponentTypes.Get(go, "Text")</c>; see <see cref="ComponentTypeRegistry.ScriptNameOf"/>); null when there is none.
    /// </summary>
    public static Component? Get(SceneObject? target, string name)
    {
        if (target is null)
        {
            return null;
        }
        var registry = Registry;
        foreach (var component in target.Components)
        {
            for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
            {
                if (registry.ScriptNameOf(type) == name && !component.IsDestroyed)
                {
                    return component;
                }
            }
        }
        return null;
    }

    /// <summary>Adds the named component to an object; an unknown name logs a warning and adds nothing.</summary>
    public static Component? Add(SceneObject target, string name)
    {
        if (Registry.FindShortName(name) is not { } entry)
        {
            EngineLog.Warning($"Template names an unknown component type '{name}' on '{target.Name}'; skipped.");
            return null;
        }
        if (entry == typeof(RectTransform) && target.GetComponent<RectTransform>() is { } existing)
        {
            return existing;
        }
        return target.AddComponent(entry);
    }

    /// <summary>Gives the engine's UI and scene components their short names in a registry.</summary>
    internal static void RegisterEngineTypes(ComponentTypeRegistry registry)
    {
        registry.RegisterWithShortName<RectTransform>();
        registry.RegisterWithShortName<Canvas>();
        registry.RegisterWithShortName<CanvasScaler>();
        registry.RegisterWithShortName<CanvasGroup>();
        registry.RegisterWithShortName<GraphicRaycaster>();
        registry.RegisterWithShortName<RectMask2D>();
        registry.RegisterWithShortName<Image>();
        registry.RegisterWithShortName<RawImage>();
        registry.RegisterWithShortName<SkeletonGraphic>();
        registry.RegisterWithShortName<Text>();
        registry.RegisterWithShortName<Button>();
        registry.RegisterWithShortName<Toggle>();
        registry.RegisterWithShortName<ToggleGroup>();
        registry.RegisterWithShortName<Slider>();
        registry.RegisterWithShortName<Scrollbar>();
        registry.RegisterWithShortName<Dropdown>();
        registry.RegisterWithShortName<InputField>();
        registry.RegisterWithShortName<InputCaret>();
        registry.RegisterWithShortName<ScrollRect>();
        registry.RegisterWithShortName<LongPressButton>();
        registry.RegisterWithShortName<VerticalLayoutGroup>();
        registry.RegisterWithShortName<HorizontalLayoutGroup>();
        registry.RegisterWithShortName<GridLayoutGroup>();
        registry.RegisterWithShortName<ContentSizeFitter>();
        registry.RegisterWithShortName<ProportionLimit>();
        registry.RegisterWithShortName<LayoutElement>();
        registry.RegisterWithShortName<EventSystem>();
        registry.RegisterWithShortName<EventTrigger>();
        registry.RegisterWithShortName<Camera>();
        registry.RegisterWithShortName<ParticleSystem>();
        registry.RegisterWithShortName<ParticleSystemRenderer>();
        registry.RegisterWithShortName<TrailRenderer>();
    }

    private static ComponentTypeRegistry Registry => EngineRuntime.Current.State.Readers.Components;
}
