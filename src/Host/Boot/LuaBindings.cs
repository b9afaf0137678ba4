using LanternKit.Host.Sdk;
using LanternKit.Lua.Binding;
using LanternKit.Host.Generated;
using LanternKit.Engine.Core;
using LanternKit.Host.Audio;
using LanternKit.Host.Config;
using LanternKit.Host.Events;
using LanternKit.Host.Http;
using LanternKit.Host.Logging;
using LanternKit.Host.Reporting;
using LanternKit.Host.Net;
using LanternKit.Host.Resources;
using LanternKit.Host.Story;
using LanternKit.Host.UI;
using LanternKit.Host.Update;
using LanternKit.Host.Widgets;
using LanternKit.Host.Lua;
using LanternKit.Host.Scripting;
using LanternKit.Host.Util;

namespace LanternKit.Host.Boot;

/// <summary>The host classes the scripts reach, registered with the Lua state when it is made: each subsystem's export list, combined.</summary>
public static class LuaBindings
{
    /// <summary>Every exported class with the script namespace it is published under.</summary>
    public static readonly LuaExport[] Exports =
    [
        .. LuaLuaExports.Types, .. BootLuaExports.Types, .. ConfigLuaExports.Types, .. UpdateLuaExports.Types, .. ResourcesLuaExports.Types,
        .. StoryLuaExports.Types, .. AudioLuaExports.Types, .. NetLuaExports.Types,
        .. EventsLuaExports.Types, .. HttpLuaExports.Types, .. LoggingLuaExports.Types, .. ReportingLuaExports.Types, .. SdkLuaExports.Types, .. UtilLuaExports.Types, .. ScriptingLuaExports.Types,
        .. UiLuaExports.Types, .. WidgetsLuaExports.Types,
    ];

    /// <summary>Registers every exported class with a state, using the wrappers generated when the host was built.</summary>
    public static void RegisterWith(LuaTypeRegistry types)
    {
        LuaGeneratedBindings.AddAll();
        types.Register(Exports);
    }
}
