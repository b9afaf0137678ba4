using System.Globalization;
using LanternKit.Host.Logging;
using LanternKit.Host.Config;

namespace LanternKit.Host.Update;

// What a downloaded version file and resource list must pass before the update uses them: size caps, the list's
// signature, usable entries, and with a content key the rollback floor, the version file's match and the expiry.
public sealed partial class ResourcesUpdateManager
{
    /// <summary>The most bytes the content server's "version.txt" may have.</summary>
    public const int VersionFileMaxBytes = 16 * 1024;

    /// <summary>The most bytes a downloaded "files.unity3d" may have.</summary>
    public const int ResourceListMaxBytes = 8 * 1024 * 1024;

    // The content version of the list this update accepted under a key; recorded as the floor when the update succeeds.
    private ContentVersion? verifiedVersion;

    /// <summary>Whether a request's error is the body cap (<see cref="LanternKit.Engine.Web.WebRequest.MaxBytes"/>) being passed.</summary>
    private static bool IsOverCap(string error) => error.StartsWith("the answer is larger than", StringComparison.Ordinal);

    /// <summary>
    /// The downloaded list's checks, on its copy in the download folder: signature, entries, expiry and, with a key,
    /// version; only a list that passes them all is renamed into place and compared.
    /// </summary>
    private void CheckDownloadedList()
    {
        BaseLogger.Log("ResUpdate=====>CalculateDownLoadFiles");
        if (CheckListSignature() is { } unsigned)
        {
            RefuseVersionFiles(unsigned);
            return;
        }
        var list = LoadResourceList(StagedList, NewListTag);
        if (UnusableListReason(list?.files) is { } unusable)
        {
            AbortInvalidVersionFiles(unusable, StagedList);
            FileUtil.DeleteFile(StagedSignature);
            return;
        }
        if (ContentSigning.CheckListHashes(list!.files) is { } unhashed)
        {
            RefuseVersionFiles(unhashed);
            return;
        }
        if (!TryReadExpiry(list.expires, out var expires))
        {
            RefuseVersionFiles("its expiry \"" + list.expires + "\" is not an ISO 8601 UTC time");
            return;
        }
        if (expires is { } end && DateTimeOffset.UtcNow >= end)
        {
            DropStagedList();
            RunWithInstalled(string.Format(CultureInfo.InvariantCulture, "ResUpdate=====>{0} refused as stale: it expired at {1}; running with the installed content", UpdateConfigs.FILES, list.expires));
            return;
        }
        if (ContentSigning.IsOn)
        {
            if (!ContentVersion.TryParse(list.version, out var version))
            {
                RefuseVersionFiles("its version \"" + list.version + "\" is not a dotted number");
                return;
            }
            if (!ContentVersion.TryParse(localVersion, out var announced) || announced.CompareTo(version) != 0)
            {
                RefuseVersionFiles(string.Format(CultureInfo.InvariantCulture, "version.txt says version {0}, the signed list {1}", localVersion, list.version));
                return;
            }
            if (RollbackOf(UpdateConfigs.FILES, list.version) is { } rollback)
            {
                DropStagedList();
                RunWithInstalled(rollback);
                return;
            }
            verifiedVersion = version;
        }
        if (!InstallCheckedList(out var failure))
        {
            AbortInvalidVersionFiles(failure, StagedList);
            FileUtil.DeleteFile(StagedSignature);
            return;
        }
        CompareWith(list.files);
    }

    /// <summary>The error line when <paramref name="version"/> of <paramref name="file"/> is below the rollback floor, else null.</summary>
    private static string? RollbackOf(string file, string? version)
    {
        if (!ContentVersion.TryParse(version, out var offered) || Floor() is not { } floor || offered.CompareTo(floor) >= 0)
            return null;
        return string.Format(CultureInfo.InvariantCulture, "ResUpdate=====>{0} refused as a rollback: version {1} is below {2}, the highest verified; running with the installed content",
            file, version, floor);
    }

    private static ContentVersion? Floor()
    {
        var versions = VersionManager.Instance;
        return ContentVersionFloor.Current(PackageVersion(), versions.GetVersionInfoStream("version"));
    }

    private static string? PackageVersion()
    {
        var versions = VersionManager.Instance;
        return versions.GetVersionInfoStream("packageVersion") ?? versions.GetVersionInfo("packageVersion");
    }

    /// <summary>Raises the floor to the list this update verified, once its files are all in place.</summary>
    private void RecordVerifiedVersion()
    {
        if (verifiedVersion is { } version)
            ContentVersionFloor.Raise(PackageVersion(), version);
        verifiedVersion = null;
    }

    /// <summary>
    /// A refusal that leaves the game playable: the installed content is newer than (or as good as) what the server
    /// offers, so the update ends as a success with the installed version, and nothing installed changes.
    /// </summary>
    private void RunWithInstalled(string line)
    {
        BaseLogger.LogError(line);
        Report(true, ResourcesUpdateState.Success, new VersionPar
        {
            version = installedVersion,
            sdkLodingUrl = VersionManager.Instance.GetVersionInfo("sdkLodingUrl"),
        });
    }

    private static void DropStagedList()
    {
        FileUtil.DeleteFile(StagedList);
        FileUtil.DeleteFile(StagedSignature);
    }

    /// <summary>"" is no expiry; otherwise an ISO 8601 time with its offset ("Z" for UTC).</summary>
    private static bool TryReadExpiry(string text, out DateTimeOffset? expires)
    {
        expires = null;
        if (text.Length == 0)
            return true;
        if (!DateTimeOffset.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ssK", CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
            return false;
        expires = parsed;
        return true;
    }
}
