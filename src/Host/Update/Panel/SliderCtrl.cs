using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace GameLogic;

/// <summary>The update panel's progress bar: jumps with <see cref="SetValue"/>, glides towards its target otherwise.</summary>
public sealed class SliderCtrl : Component
{
    private const float SnapDistance = 0.005f;
    private const float GlideRate = 5f;

    /// <summary>The bar, valued 0 to 1.</summary>
    public Slider? slider;

    /// <summary>The percentage text, changed only by <see cref="SetValue"/>.</summary>
    public Text? progress;

    /// <summary>The value the bar glides towards.</summary>
    public float cur;

    /// <summary>Jumps the bar to <paramref name="value"/> and shows it as a whole percentage.</summary>
    public void SetValue(float value)
    {
        cur = value;
        if (slider is not null)
            slider.Value = value;
        if (progress is not null)
            progress.Content = (int)Math.Floor(value * 100) + "%";
    }

    public void UpdateValue(float cur, float max) => this.cur = cur / max;

    public void UpdateValue(float value) => cur = value;

    protected override void Update()
    {
        if (slider is null || Math.Abs(slider.Value - cur) < SnapDistance)
            return;
        slider.Value += (cur - slider.Value) * Math.Min(1f, Math.Max(0f, Time.DeltaTime * GlideRate));
    }
}
