using LanternKit.Lua.Binding;
using ResUpdate;

namespace GameLogic;

/// <summary>The resource update's types that the scripts reach besides <see cref="UpdateManager"/>.</summary>
public static class UpdateLuaExports
{
    // Action: the start action that the permission states hand to their listener (scripts call param[2]:Invoke()).
    [LuaExportList]
    public static readonly Type[] Types = [typeof(DownLoadProgress), typeof(ResourcesUpdateState), typeof(Action)];
}
