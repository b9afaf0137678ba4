using System.Collections;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Util;

/// <summary>Animates the fill amount of the image on its object from one value to another over some seconds.</summary>
public sealed class ImageHelper : Component
{
    private Image? image;
    [RunTimeState] private FrameTask fillTask;

    protected override void Awake() => image = SceneObject.GetComponent<Image>();

    /// <summary>Runs the fill at (toValue − startValue) / time per second of frame time for <paramref name="time"/> seconds of real time, then sets <paramref name="toValue"/> exactly.</summary>
    public void FillImage(float startValue, float toValue, float time)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }
        StopTask(fillTask);
        if (image is not null)
        {
            fillTask = StartTask(Fill(image, startValue, toValue, time));
        }
    }

    /// <summary>Stops the fill and sets the amount.</summary>
    public void ResetFillImage(float value)
    {
        StopTask(fillTask);
        if (image is not null)
        {
            image.FillAmount = value;
        }
    }

    private IEnumerator Fill(Image target, float startValue, float toValue, float time)
    {
        var time0 = EngineRuntime.Current.Time.RealtimeSinceStartup;
        // A time of zero or less would give an infinite or undefined rate: the fill jumps to its end.
        var rate = time > 0 ? (toValue - startValue) / time : 0f;
        while (time > 0 && EngineRuntime.Current.Time.RealtimeSinceStartup - time0 < time)
        {
            yield return Wait.EndOfFrame;
            target.FillAmount = Math.Clamp(target.FillAmount + rate * EngineRuntime.Current.Time.DeltaTime, 0f, 1f);
        }
        target.FillAmount = toValue;
    }
}
