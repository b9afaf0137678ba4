namespace LanternKit.Engine.UI;

/// <summary>The UI event kinds a pointer-event trigger entry can listen for.</summary>
public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected, Select,
    Deselect, Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}
