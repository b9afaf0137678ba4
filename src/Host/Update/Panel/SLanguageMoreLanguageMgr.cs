using System.Globalization;
using System.Text.Json.Nodes;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Update;

/// <summary>
/// The update panel's small multi-language table, readable before Lua starts: "Language.json" in the persistent
/// resource directory when present, else the packaged text resource "Language".
/// </summary>
public sealed class SLanguageMoreLanguageMgr : Singleton<SLanguageMoreLanguageMgr>
{
    /// <summary>The preference that holds the language type.</summary>
    public const string LanguageTypeKey = "multi_language";

    private const string languageFilePath = "Language";
    private const int MinimumFileLength = 10;

    /// <summary>The parsed language file (one object per language), null until it has loaded.</summary>
    public JsonArray? jData;

    private string languageThrans = "";

    public string LanguageFilePath => languageFilePath;

    public void InitLanguageConfig()
    {
    }

    /// <summary>The text of the key in the current language; the last text found when it is missing.</summary>
    public string GetLanguageChValBykey(more_language key)
    {
        if (jData is null)
            InitData();
        try
        {
            var table = (GetLanguageType() / 100) % 100;
            if (jData is null)
                throw new InvalidOperationException("the language file is not loaded");
            if (table < 0 || table >= jData.Count || jData[table] is not JsonObject texts)
                throw new InvalidOperationException("there is no language table " + table);
            if (texts[((int)key).ToString(CultureInfo.InvariantCulture)] is not JsonValue value || !value.TryGetValue<string>(out var text))
                throw new InvalidOperationException("language table " + table + " has no text " + (int)key);
            languageThrans = text;
        }
        catch (InvalidOperationException e)
        {
            BaseLogger.Log("SLanguageMoreLanguageMgr: " + key + ": " + e.Message);
        }
        return languageThrans;
    }

    /// <summary>The preference "multi_language", or the original language of the build.</summary>
    public int GetLanguageType() => EngineRuntime.Current.Preferences.GetInt(LanguageTypeKey, AppConst.originLan);

    /// <summary>Loads the language file now.</summary>
    public void InitData()
    {
        try
        {
            var persistent = AppConst.PersistentDataPath + languageFilePath + ".json";
            string? text;
            if (File.Exists(persistent))
            {
                text = File.ReadAllText(persistent);
                if (text.Length <= MinimumFileLength)
                    return;
            }
            else
            {
                text = PackagedResources.LoadText(languageFilePath);
                if (text is null)
                {
                    BaseLogger.Log("language.txt is no exist get the default");
                    return;
                }
            }
            BaseLogger.Log(text);
            jData = JsonText.ParseArray(text);
            if (jData is null)
                BaseLogger.Log("The language table is unusable (not a JSON array, broken, or a member name repeated); its texts stay empty.");
        }
        catch (Exception e)
        {
            BaseLogger.Log(e.ToString());
        }
    }
}
