using LanternKit.Engine.UI;

namespace LanternKit.Host.Http;

/// <summary>The scripts' way to show the player's own picture from the internet in a picture widget.</summary>
public static class SetInternetPic
{
    public static void SetInternetPicture(string str, Image image) => AsyncImageDownload.Instance.SetAsyncImage(str, image);
}
