using LanternKit.Lua.Binding;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;

namespace LanternKit.Host.UI;

/// <summary>The engine's UI classes the scripts reach (canvas, layout, graphics, widgets, events and the assets they draw), for the Lua export list.</summary>
public static class UiLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types = LuaExport.UnderOwnNamespaces(
    [
        // Canvas, rectangles and layout.
        typeof(UiSystem), typeof(UiFactory), typeof(Canvas), typeof(CanvasScaler), typeof(CanvasScalerMode), typeof(CanvasGroup),
        typeof(GraphicRaycaster), typeof(RectMask2D), typeof(RectTransform), typeof(RectTransformUtility), typeof(LayoutGroup),
        typeof(HorizontalOrVerticalLayoutGroup), typeof(VerticalLayoutGroup), typeof(HorizontalLayoutGroup), typeof(GridLayoutGroup),
        typeof(GridConstraint), typeof(LayoutElement), typeof(ContentSizeFitter), typeof(FitMode), typeof(RectOffset),
        // Graphics, text and the assets they draw.
        typeof(Graphic), typeof(Image), typeof(ImageType), typeof(FillMethod), typeof(RawImage), typeof(Text), typeof(TextAnchor),
        typeof(HorizontalWrapMode), typeof(VerticalWrapMode), typeof(Font), typeof(Sprite), typeof(Texture), typeof(RenderTexture),
        typeof(Material), typeof(MaterialShader),
        // Widgets and events.
        typeof(Selectable), typeof(Button), typeof(Toggle), typeof(ToggleGroup), typeof(Slider), typeof(SliderDirection), typeof(Scrollbar),
        typeof(Dropdown), typeof(DropdownOption), typeof(InputField), typeof(ScrollRect), typeof(LongPressButton), typeof(UiEvent),
        typeof(SelectionState), typeof(Transition), typeof(EventSystem), typeof(EventTrigger), typeof(EventTriggerEntry),
        typeof(EventTriggerType), typeof(BaseEventData), typeof(PointerEventData), typeof(AxisEventData), typeof(MoveDirection),
        typeof(Clipboard),
        // Scene pieces the visual functions touch.
        typeof(Camera), typeof(Renderer), typeof(ParticleSystem), typeof(ParticleSystemRenderer), typeof(TrailRenderer), typeof(Collider),
        typeof(Layers), typeof(UiComponentTypes), typeof(BackKey), typeof(ProportionLimit),
    ]);
}
