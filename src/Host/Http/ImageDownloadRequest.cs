using LanternKit.Engine.UI;

namespace LanternKit.Host.Http;

/// <summary>A queued picture download: the address, the widget to show it in, and whether it is the player's own picture.</summary>
public sealed class ImageDownloadRequest(string address, Image imgTarget, bool isSelf)
{
    public string address = address;
    public Image imgTarget = imgTarget;
    public bool isSelf = isSelf;
}
