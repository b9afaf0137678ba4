using LanternKit.Lua.Binding;

namespace LanternKit.Host.Update;

/// <summary>The resource update, its progress records and the CRC-32 routines, for the Lua export list.</summary>
public static class UpdateLuaExports
{
    // Action: the start action that the permission states hand to their listener (scripts call param[1]() or param[1]:Invoke()).
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        .. LuaExport.In("GameLogic", typeof(UpdateManager)),
        .. LuaExport.In("ResUpdate", typeof(ResUpdateProgress), typeof(DownLoadProgress), typeof(ResourcesUpdateState)),
        .. LuaExport.In("System", typeof(Action)),
        .. LuaExport.In("GameCore", typeof(FileToCRC32)),
    ];
}
