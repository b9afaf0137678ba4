using LanternKit.Engine.Core;
using RaylibApi = Raylib_cs.Raylib;

namespace LanternKit.Engine.Backends.Raylib;

/// <summary>
/// What the window's input did while a frame waited: presses that went down (and may be up again by the next
/// frame), wheel turns and typed characters, which each raylib poll would otherwise drop.
/// </summary>
internal sealed class InputBetweenFrames
{
    private readonly HashSet<Key> keysWentDown = [];
    private readonly List<int> typed = [];
    private bool polled;

    public bool PointerWentDown { get; set; }

    public float Scroll { get; private set; }

    public IReadOnlyList<int> Typed => typed;

    public bool KeyWentDown(Key key) => keysWentDown.Contains(key);

    public void MarkKeyDown(Key key) => keysWentDown.Add(key);

    /// <summary>Tells that raylib has polled its input again.</summary>
    public void Polled() => polled = true;

    /// <summary>Takes the wheel and the typed characters of raylib's last poll (once), before the next poll drops them.</summary>
    public void Gather()
    {
        if (!polled)
            return;
        polled = false;
        Scroll += RaylibApi.GetMouseWheelMove();
        for (var codepoint = RaylibApi.GetCharPressed(); codepoint != 0; codepoint = RaylibApi.GetCharPressed())
        {
            typed.Add(codepoint);
        }
    }

    public void Clear()
    {
        keysWentDown.Clear();
        typed.Clear();
        PointerWentDown = false;
        Scroll = 0;
    }
}
