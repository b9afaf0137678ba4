using System.Text;
using LanternKit.Engine.Core;

using LanternKit.Host.Util;

namespace LanternKit.Host.Config;

/// <summary>Keeps "config.txt" in the persistent resource directory, which the scripts set and query by dotted key paths.</summary>
public sealed class ConfigManager : Singleton<ConfigManager>
{
    public MConfig? NetInfo;

    public static string FilePath => AppConst.PersistentDataPath + "config.txt";

    /// <summary>Loads the file when it exists; failures are logged and keep the document loaded before.</summary>
    public void Init()
    {
        try
        {
            if (File.Exists(FilePath))
            {
                var config = new MConfig(File.ReadAllText(FilePath, Encoding.UTF8));
                if (config.info is null)
                {
                    UnreadableFile.SetAside(FilePath, "not a JSON object");
                }
                NetInfo = config;
            }
        }
        catch (Exception ex)
        {
            EngineLog.Error("ConfigManager.Init failed: " + ex.Message);
        }
    }

    /// <summary>Replaces the document and saves it (UTF-8 with a byte-order mark), through a temporary file so a crash
    /// never leaves half a file. Text that is not a JSON object changes nothing: saved, it would be "null".</summary>
    public void SetNetInfo(string json)
    {
        try
        {
            var config = new MConfig(json);
            if (config.info is null)
            {
                EngineLog.Error($"ConfigManager.SetNetInfo: the text is not a JSON object; {FilePath} is kept as it was.");
                return;
            }
            NetInfo = config;
            AtomicFile.WriteAllText(FilePath, config.ToJson(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        }
        catch (Exception ex)
        {
            EngineLog.Error("ConfigManager.SetNetInfo failed: " + ex.Message);
        }
    }

    public string? GetConfigInfo(string key) => NetInfo?.GetInfo(key);

    public string? GetConfigNetInfo(string key) => NetInfo?.GetInfo(key);
}
