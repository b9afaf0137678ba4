using GameCore;
using LanternKit.Lua.Binding;
using LanternKit.Host.Generated;
using LanternKit.Engine.Core;
using ResUpdate;
using SDK;

namespace GameLogic;

/// <summary>The host classes the scripts reach, registered with the Lua state when it is made; each subsystem adds its own here.</summary>
public static class LuaBindings
{
    public static readonly Type[] ExportedTypes = [.. CoreTypes, .. MediaLuaExports.Types, .. UiLuaExports.Types, .. NetLuaExports.Types, .. ServicesLuaExports.Types, .. UpdateLuaExports.Types];

    /// <summary>Registers every exported class with a state, using the wrappers generated when the host was built.</summary>
    public static void RegisterWith(LuaTypeRegistry types)
    {
        LuaGeneratedBindings.AddAll();
        types.Register(ExportedTypes);
    }

    [LuaExportList]
    private static Type[] CoreTypes =>
    [
        // Engine types scripts hold and pass back.
        typeof(SceneObject), typeof(Component), typeof(Transform), typeof(InternetReachability), typeof(LanternKit.Engine.Assets.TextAsset),
        // Boot and configuration.
        typeof(App), typeof(AppConst), typeof(GameManager), typeof(SceneController), typeof(ConfigManager), typeof(MConfig),
        typeof(VersionManager), typeof(VersionPar), typeof(UpdateManager), typeof(LogLevel),
        // Lua host and events.
        typeof(LuaManager), typeof(LuaLoader), typeof(LuaBehaviour), typeof(GameEvent), typeof(GlobalEvent),
        // Resources, network, SDK and audio managers as far as they exist.
        typeof(ResourcesManager), typeof(ObjectPoolManager), typeof(GameObjectPool), typeof(NetworkManager), typeof(ImageDownloadManager),
        typeof(SDKManager), typeof(SpeakManager), typeof(SendLogToServer), typeof(ResUpdateProgress),
        // Utilities.
        typeof(Util), typeof(DateUtils), typeof(ConvertUtil), typeof(FileToCRC32), typeof(FileUtils), typeof(SimplePool),
        typeof(CompressManager), typeof(GameHelper),
    ];
}
