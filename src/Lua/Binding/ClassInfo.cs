namespace LanternKit.Lua.Binding;

/// <summary>A host type registered in one state: the registry reference of its userdata metatable.</summary>
internal sealed record ClassInfo(Type Type, int MetatableRef);
