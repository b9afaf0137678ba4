using GameCore;
using LanternKit.Engine.Assets;

namespace SDK;

/// <summary>Holds the channel type the build was made for, read once from the packaged text resource "SDKChannelConfig".</summary>
public sealed class SDKChannelConfigManager : Singleton<SDKChannelConfigManager>
{
    public string channelType = "";

    public SDKChannelConfigManager()
    {
        channelType = PackagedResources.LoadText("SDKChannelConfig") ?? "";
    }

    public string ChannelType
    {
        get => channelType;
        set
        {
            if (value == channelType)
            {
                return;
            }
            channelType = value;
            BaseLogger.LogError("SDKChannelConfig channelType = " + value);
        }
    }
}
