namespace LanternKit.Engine.Core;

/// <summary>The size of the drawing area in pixels, kept up to date by the backend when the window is resized.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; }

    public int Height { get; private set; }

    public event Action<int, int>? Resized;

    internal void Set(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
