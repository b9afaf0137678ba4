using System.Globalization;
using LanternKit.Engine.Web;

namespace LanternKit.Host.Update;

// The signed steps: with a content key the version file's and the list's signatures are fetched and checked before
// anything in them is used.
public sealed partial class ResourcesUpdateManager
{
    private static string StagedList => UpdateConfigs.PersistentDataPath + UpdateConfigs.DOWNLOAD_FOLDER + UpdateConfigs.FILES;

    private static string StagedSignature => UpdateConfigs.PersistentDataPath + UpdateConfigs.DOWNLOAD_FOLDER + ContentSigning.SIGNATURE_FILE;

    /// <summary>Why the downloaded version file is not signed by a configured key (its ".sig" answer given), or null when it is.</summary>
    private static string? VersionFileRefusal(byte[] versionFile, WebRequest signature)
    {
        if (signature.Error is { } error)
        {
            return IsOverCap(error)
                ? string.Format(CultureInfo.InvariantCulture, "{0} is larger than its cap of {1} bytes", ContentSigning.VERSION_SIGNATURE_FILE, SignatureFile.MaxBytes)
                : ContentSigning.VERSION_SIGNATURE_FILE + " could not be downloaded (" + error + ")";
        }
        if (signature.IsHttpError)
            return string.Format(CultureInfo.InvariantCulture, "{0} could not be downloaded (HTTP {1})", ContentSigning.VERSION_SIGNATURE_FILE, signature.StatusCode);
        return ContentSigning.CheckSignature(versionFile, signature.Bytes ?? [], UpdateConfigs.VERSION_FILE);
    }

    /// <summary>Without a key goes straight on; with one fetches "files.unity3d.sig" beside the downloaded list first.</summary>
    private void DownLoadListSignature(Action next)
    {
        FileUtil.DeleteFile(StagedSignature);
        if (!ContentSigning.IsOn)
        {
            next();
            return;
        }
        var run = updateRun;
        ResourceDownloadManager.Instance.StartCappedDownload(ContentSigning.SIGNATURE_FILE, downLoadURL, UpdateConfigs.DOWNLOAD_FOLDER, SignatureFile.MaxBytes, (_, ok) =>
        {
            if (run != updateRun)
                return;
            if (ok)
                next();
            else
                RefuseVersionFiles(ContentSigning.SIGNATURE_FILE + " could not be downloaded");
        });
    }

    /// <summary>With a key, why the downloaded list may not be used (checked before it is parsed); null when it may.</summary>
    private static string? CheckListSignature() =>
        ContentSigning.IsOn ? ContentSigning.CheckListSignature(StagedList, StagedSignature) : null;

    /// <summary>Refuses the downloaded list like an unusable one and removes its signature with it; the installed list stays.</summary>
    private void RefuseVersionFiles(string reason)
    {
        FileUtil.DeleteFile(StagedSignature);
        AbortInvalidVersionFiles("signed content refused: " + reason, StagedList);
    }

    /// <summary>Renames the checked list and its signature over the installed ones; false with the reason logged when that fails.</summary>
    private static bool InstallCheckedList(out string failure)
    {
        failure = "";
        try
        {
            // The signature first: a kill between the renames leaves a pair that does not match, which every reader
            // with a key refuses, never an unchecked list beside a signature that it seems to match.
            if (File.Exists(StagedSignature))
                File.Move(StagedSignature, UpdateConfigs.PersistentDataPath + ContentSigning.SIGNATURE_FILE, overwrite: true);
            File.Move(StagedList, UpdateConfigs.PersistentDataPath + UpdateConfigs.FILES, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = "cannot move the checked list into place: " + e.Message;
            return false;
        }
    }
}
