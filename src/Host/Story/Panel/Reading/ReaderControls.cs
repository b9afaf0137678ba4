/*
 * Builds three buttons in a row and rewrites their labels on request. Create wires the caller's
 * actions to the clicks and leaves the labels empty, so Refresh has to run before text appears,
 * and again after a toggle or language change. No on/off state is kept here; the caller passes it
 * in.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Story;

/// <summary>The reader's three buttons along the panel's top-left edge: the backlog, the auto-read toggle and the skip toggle.</summary>
internal sealed class ReaderControls
{
    private static readonly Vector2 ButtonSize = new(172, 84);
    private const float Gap = 16;
    private const float Margin = 36;

    private ReaderControls(Button backlog, Button autoRead, Button skip)
    {
        Backlog = backlog;
        AutoRead = autoRead;
        Skip = skip;
    }

    public Button Backlog { get; }

    public Button AutoRead { get; }

    public Button Skip { get; }

    public static ReaderControls Create(SceneObject parent, Sprite? sprite, Action openBacklog, Action toggleAutoRead, Action toggleSkip)
    {
        Button Make(string name, int slot, Action action)
        {
            var button = ReaderWidgets.Button(name, parent, sprite, 34, action);
            // Anchor and pivot are both the parent's top-left corner, so x grows rightwards and y
            // must be negative to move down. With a step of 172 + 16 = 188, slots 0, 1 and 2 start
            // at x = 36, 224 and 412.
            ReaderWidgets.Place(button.SceneObject, new Vector2(0, 1), new Vector2(Margin + slot * (ButtonSize.X + Gap), -Margin), ButtonSize);
            return button;
        }
        return new ReaderControls(Make("buttonBacklog", 0, openBacklog), Make("buttonAutoRead", 1, toggleAutoRead), Make("buttonSkip", 2, toggleSkip));
    }

    /// <summary>Writes the labels in the current language; a toggle that is on shows its label in gold.</summary>
    public void Refresh(bool autoReadOn, bool skipOn)
    {
        ReaderWidgets.Label(Backlog).Content = ReaderLabels.Get("backlog");
        SetToggle(AutoRead, "autoRead", autoReadOn);
        SetToggle(Skip, "skip", skipOn);
    }

    /// <summary>
    /// Sets text and colour in both states, so switching off also removes the dot and the gold.
    /// </summary>
    private static void SetToggle(Button button, string key, bool on)
    {
        var label = ReaderWidgets.Label(button);
        label.Content = (on ? "● " : "") + ReaderLabels.Get(key);
        label.Color = on ? ReaderWidgets.Gold : ReaderWidgets.Light;
    }
}
