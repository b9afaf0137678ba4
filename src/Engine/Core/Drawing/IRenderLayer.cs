namespace LanternKit.Engine.Core;

/// <summary>Something drawn every frame, in ascending <see cref="Order"/> (a canvas, a console overlay).</summary>
public interface IRenderLayer
{
    int Order { get; }

    void Draw(IDrawSurface surface);
}
