using LanternKit.Engine.Core;
namespace LanternKit.Engine.UI;

/// <summary>An on/off widget: a click flips it (within its group's rules), its check graphic shows it, its value event reports it.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get; set; }

    [field: RunTimeState] public UiEvent<bool> OnValueChanged { get; set; } = new();

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            if (group is not null && IsActiveAndEnabled)
            {
                group.Register(this);
                if (isOn)
                {
                    group.NotifyOn(this);
                }
            }
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising the value event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData) => Flip();

    public void OnSubmit(BaseEventData eventData) => Flip();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        group?.Register(this);
        ShowCheck();
    }

    protected internal override void OnDisable()
    {
        group?.Unregister(this);
        base.OnDisable();
    }

    private void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !isOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }
        // The last toggle on in a group that may not be all off stays on.
        if (!value && group is { AllowSwitchOff: false } && group.Toggles.Contains(this) && !OtherToggleOn())
        {
            return;
        }
        isOn = value;
        if (value && group is not null && group.Toggles.Contains(this))
        {
            group.NotifyOn(this);
        }
        ShowCheck();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private bool OtherToggleOn()
    {
        foreach (var toggle in group!.Toggles)
        {
            if (toggle != this && toggle.IsOn)
            {
                return true;
            }
        }
        return false;
    }

    private void ShowCheck()
    {
        if (Graphic is not null && !Graphic.IsDestroyed)
        {
            Graphic.CrossFadeColor(isOn ? Core.Color.White : Core.Color.Clear, 0);
        }
    }
}
