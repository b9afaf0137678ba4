using System.Collections;
using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Util;

/// <summary>Counts the number shown by the text on its object from one value to another, one step a second, then shows a closing text.</summary>
public sealed class TextHelper : Component
{
    private Text? text;
    [RunTimeState] private FrameTask countTask;

    protected override void Awake() => text = SceneObject.GetComponent<Text>();

    /// <summary>Shows startNumber, then every second a step of (endNumber − startNumber) / time towards endNumber; one second after endNumber, <paramref name="overText"/>.</summary>
    public void AddNumberText(int startNumber, int endNumber, string overText, float time)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }
        StopTask(countTask);
        if (text is not null)
        {
            countTask = StartTask(Count(text, startNumber, endNumber, overText, time));
        }
    }

    /// <summary>Stops the count and shows a text.</summary>
    public void ResetText(string value)
    {
        StopTask(countTask);
        if (text is not null)
        {
            text.Content = value;
        }
    }

    private static IEnumerator Count(Text target, int startNumber, int endNumber, string overText, float time)
    {
        float low = Math.Min(startNumber, endNumber), high = Math.Max(startNumber, endNumber);
        // A time of zero or less (or equal numbers) would never step: the count goes straight to its end.
        var step = time > 0 ? (endNumber - startNumber) / time : endNumber - startNumber;
        float value = startNumber;
        while (true)
        {
            target.Content = ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture);
            yield return Wait.Seconds(1f);
            if (value == endNumber)
            {
                break;
            }
            value = step == 0 ? endNumber : Math.Clamp(value + step, low, high);
        }
        target.Content = overText;
    }
}
