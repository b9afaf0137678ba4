using System.Numerics;
using System.Text;

namespace LanternKit.Engine.Core;

/// <summary>
/// Keyboard and pointer state of the current frame: what is held, what went down or up since the last frame,
/// the pointer position in window pixels and the text typed. Backends write it at the start of each frame.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];
    private readonly StringBuilder typed = new();

    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>The pointer went down this frame.</summary>
    public bool WasPointerPressed { get; private set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool WasPointerReleased { get; private set; }

    /// <summary>Wheel movement of this frame (positive: away from the user).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText => typed.ToString();

    public bool IsKeyDown(Key key) => held[(int)key];

    public bool WasKeyPressed(Key key) => pressed[(int)key];

    public bool WasKeyReleased(Key key) => released[(int)key];

    /// <summary>Clears the per-frame edges; held keys and the pointer position carry over.</summary>
    public void BeginFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        WasPointerPressed = false;
        WasPointerReleased = false;
        ScrollDelta = 0;
        typed.Clear();
    }

    public void SetKey(Key key, bool down)
    {
        var index = (int)key;
        if (held[index] == down)
        {
            return;
        }
        held[index] = down;
        (down ? pressed : released)[index] = true;
    }

    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        if (IsPointerDown == down)
        {
            return;
        }
        IsPointerDown = down;
        if (down)
        {
            WasPointerPressed = true;
        }
        else
        {
            WasPointerReleased = true;
        }
    }

    public void AddScroll(float delta) => ScrollDelta += delta;

    public void AddTypedCharacter(int codepoint)
    {
        if (codepoint is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
        {
            typed.Append(char.ConvertFromUtf32(codepoint));
        }
    }
}
