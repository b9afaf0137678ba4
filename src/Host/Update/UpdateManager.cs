using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Update;

/// <summary>
/// The entry to the resource update: prepares the update roots, opens the update panel in bundle mode, hands the
/// panel's request to the update state machine, and builds the signed request body and text checksums of the scripts.
/// </summary>
public sealed class UpdateManager : Singleton<UpdateManager>
{
    private const string UpdatePanelBundle = "lz4/updatepanel.unity3d";
    private const string UpdatePanelTemplate = "UpdatePanel";
    private const uint ReflectedPolynomial = 0xEDB88320;

    /// <summary>The update panel's bundle while it is loaded.</summary>
    public AssetBundle? bundle;

    /// <summary>The CRC-32 table, rebuilt by <see cref="GetCRC32Table"/>.</summary>
    public ulong[] Crc32Table = new ulong[256];

    public void StartUp()
    {
        EngineLog.Info("### UpdateManager.StartUp() called");
        UpdateConfigs.StreamPath = AppConst.StreamPath;
        UpdateConfigs.PersistentDataPath = AppConst.PersistentDataPath;
        ContentSigning.LogMode();
        try
        {
            EngineLog.Info("### Calling CreateUpdatePanel()");
            CreateUpdatePanel();
            EngineLog.Info("### CreateUpdatePanel() completed");
        }
        catch (Exception ex)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "### UpdateManager.StartUp() failed: {0}", ex.Message));
        }
        EngineLog.Info("### UpdateManager.StartUp() finished");
    }

    /// <summary>In bundle mode, loads the panel's bundle (the persistent copy first) and instantiates the panel.</summary>
    public void CreateUpdatePanel()
    {
        if (!AppConst.bundleMode)
            return;
        var persistent = UpdateConfigs.PersistentDataPath + UpdatePanelBundle;
        var path = File.Exists(persistent) ? persistent : UpdateConfigs.StreamPath + UpdatePanelBundle;
        bundle = AssetBundle.LoadFromFile(path, (long)AppConst.EncyptBytesLength);
        if (bundle is null)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "{0} 不存在，请检查", path));
            return;
        }
        var template = bundle.LoadAsset<SceneObject>(UpdatePanelTemplate);
        if (template is null)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "{0} holds no template \"{1}\"", path, UpdatePanelTemplate));
            return;
        }
        SceneObject.Instantiate(template);
    }

    /// <summary>Starts the resource update from the local version with the given listener.</summary>
    public void UpdateResources(ResourcesUpdateListener? listener) =>
        ResourcesUpdateManager.Instance.BeginUpdate(VersionManager.Instance.GetLocalVersion(), listener);

    /// <summary>Unloads the panel's bundle with everything loaded from it.</summary>
    public void UnLoadUpdateAsset()
    {
        if (bundle is null)
            return;
        bundle.Unload(true);
        bundle = null;
    }

    /// <summary>The signed request body: {"time": seconds since 1970 (UTC), "sign": CRC-32 of the sorted pairs and the salt}.</summary>
    public string PostServerInfo()
    {
        var values = new SortedDictionary<string, object>(StringComparer.Ordinal)
        {
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        };
        var signed = new StringBuilder();
        foreach (var (key, value) in values)
            signed.Append(key).Append('=').Append(value).Append('&');
        signed.Append(AppConst.SignSalt);
        var sign = FileToCRC32.GetStrCRC32(signed.ToString());
        var json = new JsonObject { ["time"] = (long)values["time"], ["sign"] = sign }.ToJsonString();
        BaseLogger.Log("PostServerInfo sign:" + sign);
        BaseLogger.Log("PostServerInfo json:" + json);
        return json;
    }

    /// <summary>Rebuilds <see cref="Crc32Table"/> for the reflected polynomial 0xEDB88320.</summary>
    public void GetCRC32Table()
    {
        for (uint i = 0; i < 256; i++)
        {
            var crc = i;
            for (var bit = 0; bit < 8; bit++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ ReflectedPolynomial : crc >> 1;
            Crc32Table[i] = crc;
        }
    }

    /// <summary>The standard CRC-32 of the text's ASCII bytes (characters above 127 count as "?"); 0 for "".</summary>
    public ulong GetCRC32Str(string text)
    {
        // The table stays filled for the scripts that read it; the sum itself is the host's one CRC-32.
        GetCRC32Table();
        return string.IsNullOrEmpty(text) ? 0 : FileToCRC32.Crc32Of(Encoding.ASCII.GetBytes(text));
    }
}
