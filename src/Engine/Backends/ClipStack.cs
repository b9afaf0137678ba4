using LanternKit.Engine.Core;

namespace LanternKit.Engine.Backends;

/// <summary>Nested clip rectangles in window pixels; each push is intersected with the one below it.</summary>
internal sealed class ClipStack
{
    private readonly Stack<RectF> stack = new();

    public bool IsEmpty => stack.Count == 0;

    public RectF Current => stack.Peek();

    public RectF Push(float x, float y, float width, float height)
    {
        var rect = new RectF(x, y, Math.Max(0, width), Math.Max(0, height));
        if (stack.Count > 0)
        {
            rect = rect.Intersect(stack.Peek());
        }
        stack.Push(rect);
        return rect;
    }

    /// <summary>Removes the top rectangle; false when there was none (an unbalanced pop).</summary>
    public bool Pop() => stack.TryPop(out _);

    public void Reset() => stack.Clear();
}
