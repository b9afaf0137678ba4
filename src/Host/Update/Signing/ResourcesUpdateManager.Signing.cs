using GameCore;

namespace ResUpdate;

// The signed-list step: with a content key the list's signature is fetched and checked before the list is read.
public sealed partial class ResourcesUpdateManager
{
    /// <summary>Without a key goes straight on; with one fetches "files.unity3d.sig" first.</summary>
    private void DownLoadListSignature(Action next)
    {
        if (!ContentSigning.IsOn)
        {
            next();
            return;
        }
        var run = updateRun;
        ResourceDownloadManager.Instance.StartDownload(ContentSigning.SIGNATURE_FILE, downLoadURL, "", null, (_, ok) =>
        {
            if (run != updateRun)
                return;
            if (ok)
                next();
            else
                RefuseVersionFiles(ContentSigning.SIGNATURE_FILE + " could not be downloaded");
        }, null);
    }

    /// <summary>With a key, why the downloaded list may not be used (checked before it is parsed); null when it may.</summary>
    private static string? CheckListSignature() =>
        ContentSigning.IsOn
            ? ContentSigning.CheckListSignature(UpdateConfigs.PersistentDataPath + UpdateConfigs.FILES, UpdateConfigs.PersistentDataPath + ContentSigning.SIGNATURE_FILE)
            : null;

    /// <summary>Refuses the list like an unusable one and removes its signature with it.</summary>
    private void RefuseVersionFiles(string reason)
    {
        FileUtil.DeleteFile(UpdateConfigs.PersistentDataPath + ContentSigning.SIGNATURE_FILE);
        AbortInvalidVersionFiles("signed content refused: " + reason);
    }
}
