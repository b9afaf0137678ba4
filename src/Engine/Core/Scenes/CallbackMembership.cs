namespace LanternKit.Engine.Core;

/// <summary>Which per-frame lists a component sits in and which of those still want it, so removal is a flag, not a search.</summary>
internal struct CallbackMembership
{
    public CallbackKind InList;
    public CallbackKind Wanted;
}

/// <summary>The per-frame calls kept in ordered lists.</summary>
[Flags]
internal enum CallbackKind : byte
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}
