using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>Raises its long-press event once the pointer has been held on it for <see cref="interval"/> seconds, and again every interval while held.</summary>
public sealed class LongPressButton : Selectable
{
    /// <summary>Seconds of holding per long-press event.</summary>
    public float interval = 0.5f;

    private bool pressing;
    private double nextFire;

    [field: RunTimeState] public UiEvent OnLongPress { get; set; } = new();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable())
        {
            return;
        }
        pressing = true;
        nextFire = Runtime.Time.UnscaledTime + Math.Max(0.01f, interval);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        pressing = false;
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        base.OnPointerExit(eventData);
        pressing = false;
    }

    protected internal override void Update()
    {
        if (!pressing || !IsInteractable())
        {
            return;
        }
        var now = Runtime.Time.UnscaledTime;
        if (now >= nextFire)
        {
            nextFire = now + Math.Max(0.01f, interval);
            OnLongPress.Invoke();
        }
    }
}
