using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Update;

/// <summary>The update panel's progress bar: jumps with <see cref="SetValue"/>, glides towards its target otherwise.</summary>
public sealed class SliderCtrl : Component
{
    private const float SnapDistance = 0.005f;
    private const float GlideRate = 5f;

    /// <summary>The bar, valued 0 to 1.</summary>
    public Slider? slider;

    /// <summary>The percentage text: it follows the bar as it glides, so it says what the bar shows.</summary>
    public Text? progress;

    /// <summary>The value the bar glides towards.</summary>
    public float cur;

    /// <summary>Jumps the bar to <paramref name="value"/> and shows it as a whole percentage.</summary>
    public void SetValue(float value)
    {
        cur = value;
        if (slider is not null)
            slider.Value = value;
        ShowPercent(value);
    }

    private void ShowPercent(float value)
    {
        if (progress is null)
            return;
        var text = (int)Math.Floor(Math.Clamp(value, 0f, 1f) * 100) + "%";
        if (progress.Content != text)
            progress.Content = text;
    }

    public void UpdateValue(float cur, float max) => this.cur = cur / max;

    public void UpdateValue(float value) => cur = value;

    // The percentage follows the glide and shows the target itself once the bar is within a snap of it.
    protected override void Update()
    {
        if (slider is null)
        {
            ShowPercent(cur);
            return;
        }
        if (Math.Abs(slider.Value - cur) >= SnapDistance)
            slider.Value += (cur - slider.Value) * Math.Min(1f, Math.Max(0f, Time.DeltaTime * GlideRate));
        ShowPercent(Math.Abs(slider.Value - cur) < SnapDistance ? cur : slider.Value);
    }
}
