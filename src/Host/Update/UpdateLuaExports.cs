using LanternKit.Lua.Binding;
using ResUpdate;

namespace GameLogic;

/// <summary>The resource update's types that the scripts reach besides <see cref="UpdateManager"/>.</summary>
public static class UpdateLuaExports
{
    [LuaExportList]
    public static Type[] Types => [typeof(DownLoadProgress), typeof(ResourcesUpdateState)];
}
