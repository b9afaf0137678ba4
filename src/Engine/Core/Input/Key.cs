namespace LanternKit.Engine.Core;

/// <summary>The keys the engine reports; Escape doubles as the phone's back key.</summary>
public enum Key
{
    Escape,
    Enter,
    Backspace,
    Tab,
    Space,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Shift,
    Control,
    A,
    C,
    V,
    X,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    M,
    /// <summary>The back-quote (grave accent) key left of 1.</summary>
    Backquote,
}
