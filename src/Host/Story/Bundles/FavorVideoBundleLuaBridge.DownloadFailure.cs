using LanternKit.Host.Update;
namespace LanternKit.Host.Story;

// Why a story bundle's download failed, for the scripts to say the right thing before they try again.
public static partial class FavorVideoBundleLuaBridge
{
    /// <summary>
    /// True when the last download of <paramref name="fileName"/> failed because the content server could not be
    /// reached or the connection was lost; false when it arrived broken, succeeded, or never ran.
    /// </summary>
    public static bool IsDownloadNetworkFailure(string? fileName) =>
        !string.IsNullOrEmpty(fileName) && ResourceDownloadManager.Instance.IsNetworkFailure(fileName);
}
