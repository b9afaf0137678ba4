using System.Globalization;
using System.Text;
using LanternKit.Host.Scripting;
using LanternKit.Host.Sdk;
using LanternKit.Host.Audio;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Events;
using LanternKit.Host.Http;
using LanternKit.Host.Lua;
using LanternKit.Host.Net;
using LanternKit.Host.Resources;
using LanternKit.Host.Update;
using LanternKit.Host.Widgets;
using LanternKit.Host.Util;
using LanternKit.Host.Story;

namespace LanternKit.Host.Tests.Lua;

public sealed class ScriptClassReachTests
{
    // The host classes the game scripts are promised, each with where a script finds one (its class table, an accessor,
    // a new object or a component on a new scene object) and one member a script uses there.
    private static readonly (string Class, string Holder, string Member)[] ScriptClasses =
    [
        ("App", "App", "ResMgr"),
        ("AppConst", "AppConst", "bundleMode"),
        ("UpdateManager", "UpdateManager.Instance", "StartUp"),
        ("VersionManager", "App.VersionMgr", "GetVersionInfo"),
        ("ConfigManager", "App.ConfigMgr", "GetConfigInfo"),
        ("GameManager", "App.GameMgr", "AddUpdateEvent"),
        ("SceneController", "SceneController.Instance", "LoadScene"),
        ("LuaManager", "App.LuaMgr", "DoFile"),
        ("LuaLoader", "App.LuaMgr.luaLoader", "ReadFile"),
        ("LuaBehaviour", "SceneObject.New('screen'):AddComponent(LuaBehaviour)", "AddClick"),
        ("NetworkManager", "App.NetWorkMgr", "AddSocket"),
        ("SocketClient", "SocketClient", "INDICATION_RESPONSE"),
        ("ByteBuffer", "ByteBuffer.New()", "WriteInt"),
        ("ResourcesManager", "App.ResMgr", "LoadAsset"),
        ("AssetBundleManager", "App.AssetBundleMgr", "LoadAssetBundle"),
        ("ObjectPoolManager", "App.ObjectPoolMgr", "CreatePool"),
        ("GameObjectPool", "(function() App.ObjectPoolMgr:CreatePool('reach', 0, SceneObject.New('item'), true) return App.ObjectPoolMgr:GetPool('reach') end)()", "PoolName"),
        ("CompressManager", "App.CompressMgr", "CompressPicture"),
        ("ImageDownloadManager", "App.ImageDownloadMgr", "SetImage_Image"),
        ("AsyncImageDownload", "AsyncImageDownload.Instance", "SetAsyncImage"),
        ("SetInternetPic", "SetInternetPic", "SetInternetPicture"),
        ("WWWUtils", "WWWUtils", "RequestText"),
        ("SpeakManager", "SpeakManager", "Speaker_OnSelfSpeakVolume"),
        ("PhoneManager", "PhoneManager.Instance", "GetNetType"),
        ("AndroidDeviceInfo", "AndroidDeviceInfo.Instance", "GetDeviceID"),
        ("NotchScreenUtil", "NotchScreenUtil", "PluginClass"),
        ("SDKManager", "App.SDKMgr", "SubmitExtraData"),
        ("SDKSubmitExtraDataArgs", "SDKSubmitExtraDataArgs.New()", "roleName"),
        ("Util", "Util", "CallMethod"),
        ("DateUtils", "DateUtils", "GetTimeIntInfo"),
        ("ConvertUtil", "ConvertUtil", "StrToInt"),
        ("FileToCRC32", "FileToCRC32", "GetStrCRC32"),
        ("SimplePool", "SimplePool.New(SceneObject.New('item'))", "GetOne"),
        ("GameEvent", "GameEvent.New()", "AddEvent"),
        ("GlobalEvent", "GlobalEvent", "add"),
        ("DownLoadProgress", "DownLoadProgress.New()", "Progress"),
        ("ResUpdateProgress", "ResUpdateProgress.New()", "SuccessNum"),
        ("ResourcesUpdateState", "ResourcesUpdateState", "GetGameConfigs"),
        ("FavorVideoBundleLuaBridge", "FavorVideoBundleLuaBridge", "IsLocalBundleReady"),
        ("StoryConfig", "StoryConfig.New()", "storyBoards"),
        ("StoryBoard", "StoryBoard.New()", "dialogue"),
        ("VideoPanel", "VideoPanel", "Show"),
        ("ReadingSettings", "ReadingSettings", "TextSpeed"),
        ("TextHelper", "SceneObject.New('count'):AddComponent(TextHelper)", "AddNumberText"),
        ("ImageHelper", "SceneObject.New('fill'):AddComponent(ImageHelper)", "FillImage"),
        ("LanguageText", "SceneObject.New('label'):AddComponent(LanguageText)", "Content"),
        ("CheckInputLength", "SceneObject.New('name'):AddComponent(CheckInputLength)", "Check"),
        ("GlobalExtension", "GlobalExtension", "FormatText"),
        ("MultiLanguageHelper", "MultiLanguageHelper", "GetItem"),
        ("EventTriggerListener", "EventTriggerListener", "Get"),
        ("PlayFlyAnim", "SceneObject.New('window'):AddComponent(PlayFlyAnim)", "PlayAnim"),
        ("RadarChart", "SceneObject.New('chart'):AddComponent(RadarChart)", "SetEdges"),
        ("AniEvent", "SceneObject.New('clip'):AddComponent(AniEvent)", "SetAniDelegate"),
    ];

    /// <summary>
    /// Each check first uses rawget, so a metatable on _G cannot stand in for a missing class
    /// table. The holder is passed as a function and called inside pcall, so an error while
    /// creating an object becomes one line in missing and the later checks still run. The member is
    /// compared with nil, so a member whose value is false still counts as found.
    /// </summary>
    private const string Check = """
        local missing = {}
        local function check(name, holder, member)
            if type(rawget(_G, name)) ~= "table" then
                missing[#missing + 1] = name .. ": no class table"
                return
            end
            local ok, found = pcall(function() local h = holder() return h ~= nil and h[member] ~= nil end)
            if not ok then missing[#missing + 1] = name .. ": " .. tostring(found)
            elseif not found then missing[#missing + 1] = name .. "." .. member .. " is not reachable" end
        end
        """;

    [Fact]
    public void Every_promised_host_class_and_its_member_is_reachable_from_the_booted_scripts()
    {
        using var test = new HostTestRuntime();
        // These are the functions the start sequence calls: Main, Game.Initialize and
        // SocketManager.Start. Empty bodies are enough, since only the host classes are under
        // test.
        test.WriteScripts(("Main.lua", "function Main() end"), ("Logic/Game.lua", "Game = {} function Game.Initialize() end"),
            ("Logic/SocketManager.lua", "SocketManager = {} function SocketManager.Start() end"));
        App.Instance.InitLuaMgr();
        // Without a usable state DoString would return null, so a failed boot is caught here
        // first.
        Assert.True(App.LuaMgr.CanUseLua());

        // Both missing and check are Lua locals, so the prelude, the calls and the final return
        // must stay in one chunk.
        var chunk = new StringBuilder(Check).AppendLine();
        // The first row becomes check("App", function() return App end, "ResMgr"). The holder is
        // pasted in as code after return, so it must be a single expression. That is why the
        // GameObjectPool row wraps its two steps, creating the pool and fetching it, in a function
        // that is called on the spot.
        foreach (var (name, holder, member) in ScriptClasses)
            chunk.AppendLine(CultureInfo.InvariantCulture, $"check(\"{name}\", function() return {holder} end, \"{member}\")");
        chunk.AppendLine("return table.concat(missing, \"\\n\")");
        // Null means the chunk itself did not finish, for example because a holder does not parse.
        // The logged errors then take the place of the list, so the assertion shows the cause.
        var missing = App.LuaMgr.DoString<string>(chunk.ToString()) ?? string.Join("\n", test.Lines.Where(l => l.Type == LanternKit.Engine.Core.LogType.Error).Select(l => l.Message));

        // An empty string leaves no entries after the split; otherwise each entry names one row
        // that failed.
        Assert.Empty(missing.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        App.LuaMgr.Close();
    }
}
