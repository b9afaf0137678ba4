using System.Globalization;
using System.Text;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;
using LanternKit.Host.Config;
using LanternKit.Host.Util;

namespace LanternKit.Host.Config;

/// <summary>
/// Keeps the packaged and the persistent copy of the version file: loads both, aligns the persistent copy after an
/// app update, answers lookups with the persistent copy first, and records finished updates.
/// </summary>
public sealed class VersionManager : Singleton<VersionManager>
{
    public Version? externalVersion;
    public Version? internalVersion;

    public string VersionsFilePath => AppConst.PersistentDataPath + AppConst.GameVersionFile;

    public void Initialize() => InitVersions();

    public void InitVersions()
    {
        try
        {
            if (File.Exists(VersionsFilePath))
            {
                externalVersion = new Version(File.ReadAllText(VersionsFilePath, Encoding.UTF8));
                if (externalVersion.info is null)
                {
                    // The next save writes a fresh copy; the damaged one stays beside it.
                    UnreadableFile.SetAside(VersionsFilePath, "not a JSON object");
                }
            }
        }
        catch (Exception ex)
        {
            EngineLog.Error("Reading " + VersionsFilePath + " failed: " + ex.Message);
        }
        try
        {
            var packaged = PackagedResources.LoadText("version");
            if (packaged is null)
            {
                EngineLog.Error("The packaged version resource \"version\" is missing from " + PackagedResources.Folder);
            }
            else
            {
                internalVersion = new Version(packaged);
                if (internalVersion.info is null)
                {
                    EngineLog.Error("The packaged version resource \"version\" in " + PackagedResources.Folder + " is not a JSON object; reinstall the program or rebuild its packaged folder.");
                }
            }
        }
        catch (Exception ex)
        {
            EngineLog.Error("Reading the packaged version failed: " + ex.Message);
        }
        SyncPackageVersionFromApk();
    }

    public string? GetLocalVersion() => (externalVersion ?? internalVersion)?.GetInfo("version");

    public string? GetVersionInfo(string key) => externalVersion?.GetInfo(key) ?? internalVersion?.GetInfo(key);

    public string? GetVersionInfoStream(string key) => internalVersion?.GetInfo(key);

    public void SaveVersion(VersionPar vp)
    {
        if (externalVersion is { } external)
        {
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Save Vertion Before {0}", external.ToJson()));
            EngineLog.Info(vp.version ?? "");
            EngineLog.Info(vp.sdkLodingUrl ?? "");
            external.SetInfo("version", vp.version);
            external.SetInfo("sdkLodingUrl", vp.sdkLodingUrl);
            SaveToFiles(external);
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Save Vertion Final {0}", external.ToJson()));
        }
        else if (internalVersion is { } packaged)
        {
            packaged.SetInfo("version", vp.version);
            packaged.SetInfo("sdkLodingUrl", vp.sdkLodingUrl);
            SaveToFiles(packaged);
        }
    }

    /// <summary>The 1-based position of the first differing part; 0 when equal; −1 for a different part count, a non-number or a missing text.</summary>
    public static int VersionCompare(string? ver1, string? ver2)
    {
        if (ver1 is null || ver2 is null)
        {
            return -1;
        }
        var parts1 = ver1.Split('.');
        var parts2 = ver2.Split('.');
        if (parts1.Length != parts2.Length)
        {
            return -1;
        }
        for (var i = 0; i < parts1.Length; i++)
        {
            if (!int.TryParse(parts1[i], out var a) || !int.TryParse(parts2[i], out var b))
            {
                return -1;
            }
            if (a != b)
            {
                return i + 1;
            }
        }
        return 0;
    }

    /// <summary>Whether the packaged "packageVersion" equals the given one (both missing counts as equal).</summary>
    public static bool CheckPackageVersionSame(string? checkVersion)
    {
        var packaged = Instance.internalVersion;
        if (packaged is null)
        {
            return checkVersion is null;
        }
        return string.Equals(packaged.GetInfo("packageVersion"), checkVersion, StringComparison.Ordinal);
    }

    private void SyncPackageVersionFromApk()
    {
        if (externalVersion is not { } persistentCopy || internalVersion is not { } packagedCopy)
        {
            return;
        }
        var apk = packagedCopy.GetInfo("packageVersion");
        var persistent = persistentCopy.GetInfo("packageVersion");
        if (string.IsNullOrEmpty(apk) || string.Equals(apk, persistent, StringComparison.Ordinal))
        {
            return;
        }
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "PackageVersion 以APK为准: persistent={0} -> apk={1}", persistent, apk));
        persistentCopy.SetInfo("packageVersion", apk);
        if (packagedCopy.GetInfo("resUrl") is { Length: > 0 } resUrl)
        {
            persistentCopy.SetInfo("resUrl", resUrl);
        }
        if (packagedCopy.GetInfo("version") is { Length: > 0 } version)
        {
            persistentCopy.SetInfo("version", version);
        }
        SaveToFiles(persistentCopy);
    }

    /// <summary>Writes a copy as the persistent version file (UTF-8 without a byte-order mark), atomically.</summary>
    private void SaveToFiles(Version version)
    {
        try
        {
            AtomicFile.WriteAllText(VersionsFilePath, version.ToJson(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        }
        catch (Exception ex)
        {
            EngineLog.Error("Saving " + VersionsFilePath + " failed: " + ex.Message);
        }
    }
}
