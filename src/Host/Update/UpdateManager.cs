using GameCore;
using LanternKit.Engine.Core;
using ResUpdate;

namespace GameLogic;

/// <summary>The entry to the resource update: prepares the update roots and, in bundle mode, opens the update panel.</summary>
public sealed class UpdateManager : Singleton<UpdateManager>
{
    private const string UpdatePanelBundle = "lz4/updatepanel.unity3d";

    public void StartUp()
    {
        EngineLog.Info("### UpdateManager.StartUp() called");
        UpdateConfigs.StreamPath = AppConst.StreamPath;
        UpdateConfigs.PersistentDataPath = AppConst.PersistentDataPath;
        try
        {
            EngineLog.Info("### Calling CreateUpdatePanel()");
            CreateUpdatePanel();
            EngineLog.Info("### CreateUpdatePanel() completed");
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format("### UpdateManager.StartUp() failed: {0}", ex.Message));
        }
        EngineLog.Info("### UpdateManager.StartUp() finished");
    }

    /// <summary>In bundle mode, finds the update panel's bundle; opening it needs the bundle loader, which is not built yet.</summary>
    private static void CreateUpdatePanel()
    {
        if (!AppConst.bundleMode)
        {
            return;
        }
        var persistent = UpdateConfigs.PersistentDataPath + UpdatePanelBundle;
        var path = File.Exists(persistent) ? persistent : UpdateConfigs.StreamPath + UpdatePanelBundle;
        if (!File.Exists(path))
        {
            EngineLog.Error(string.Format("{0} 不存在，请检查", path));
            return;
        }
        EngineLog.Error(string.Format("{0} cannot be opened: asset bundle loading is not part of this build yet", path));
    }
}
