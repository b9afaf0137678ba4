using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>
/// The component types a template may name, by short name, so a template reader finds the type of each component
/// it reads. The host adds its own types with <see cref="Register{T}"/>.
/// </summary>
public static class UiComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);

    static UiComponentTypes()
    {
        Register<RectTransform>();
        Register<Canvas>();
        Register<CanvasScaler>();
        Register<CanvasGroup>();
        Register<GraphicRaycaster>();
        Register<RectMask2D>();
        Register<Image>();
        Register<RawImage>();
        Register<SkeletonGraphic>();
        Register<Text>();
        Register<Button>();
        Register<Toggle>();
        Register<ToggleGroup>();
        Register<Slider>();
        Register<Scrollbar>();
        Register<Dropdown>();
        Register<InputField>();
        Register<InputCaret>();
        Register<ScrollRect>();
        Register<LongPressButton>();
        Register<VerticalLayoutGroup>();
        Register<HorizontalLayoutGroup>();
        Register<GridLayoutGroup>();
        Register<ContentSizeFitter>();
        Register<LayoutElement>();
        Register<EventSystem>();
        Register<EventTrigger>();
        Register<Camera>();
        Register<ParticleSystem>();
        Register<ParticleSystemRenderer>();
        Register<TrailRenderer>();
    }

    /// <summary>Names registered so far.</summary>
    public static IEnumerable<string> Names => ByName.Keys;

    /// <summary>Adds a type under its short name (a later registration of the same name replaces the earlier one).</summary>
    public static void Register<T>() where T : Component, new() => ByName[typeof(T).Name] = typeof(T);

    public static bool TryGetType(string name, out Type type)
    {
        var found = ByName.TryGetValue(name, out var entry);
        type = entry ?? typeof(Component);
        return found;
    }

    /// <summary>
    /// The first component of an object whose type, or a base type of it, has the short name (scripts write
    /// <c>UiComponentTypes.Get(go, "Text")</c>); null when there is none.
    /// </summary>
    public static Component? Get(SceneObject? target, string name)
    {
        if (target is null)
        {
            return null;
        }
        foreach (var component in target.Components)
        {
            for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
            {
                if (type.Name == name && !component.IsDestroyed)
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
        if (!ByName.TryGetValue(name, out var entry))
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
}
