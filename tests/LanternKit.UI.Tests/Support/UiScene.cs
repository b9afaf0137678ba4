using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.UI.Tests;

/// <summary>A headless runtime with one 800×600 canvas (scale 1, origin in the middle) and helpers to press and release the pointer.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 800, int height = 600)
    {
        Test = new UiTestRuntime(width, height);
        Canvas = UiFactory.CreateCanvas("Canvas", new Vector2(800, 600));
    }

    public UiTestRuntime Test { get; }

    public SceneObject Canvas { get; }

    /// <summary>A point in canvas units (origin in the middle, y up) as window pixels (origin top-left, y down), at scale 1.</summary>
    public Vector2 Window(float x, float y) => new(Test.Runtime.Screen.Width / 2f + x, Test.Runtime.Screen.Height / 2f - y);

    /// <summary>Moves the pointer there (one frame), presses (one frame) and releases (one frame) at <paramref name="releaseAt"/> or the same place.</summary>
    public void Click(Vector2 window, Vector2? releaseAt = null)
    {
        Test.Backend.QueuePointer(window, false);
        Test.Backend.QueuePointer(window, true);
        Test.Backend.QueuePointer(releaseAt ?? window, false);
        Test.Step(0.02, 3);
    }

    public void Step(int frames = 1) => Test.Step(0.02, frames);

    public void Dispose() => Test.Dispose();
}
