using System.Text;
using LanternKit.Engine.Assets;
using LanternKit.Host.Config;
using LanternKit.Host.Logging;

using LanternKit.Host.Util;

namespace LanternKit.Host.Sdk;

/// <summary>Holds the channel type the build was made for, read once from the packaged text resource "SDKChannelConfig".</summary>
public sealed class SDKChannelConfigManager : Singleton<SDKChannelConfigManager>
{
    /// <summary>The development host's project folder of packaged resources, where a new channel type is written back.</summary>
    internal static string ProjectResources { get; set; } = "Assets/Resources";

    public string channelType = "";

    public SDKChannelConfigManager()
    {
        channelType = PackagedResources.LoadText("SDKChannelConfig") ?? "";
    }

    /// <summary>The channel type; a new value is logged and, inside the development host's project, written back to its file.</summary>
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
            // Only the development host has a project to write into; a player's working folder is none of its business.
            if (HostPaths.IsDevelopmentHost && Directory.Exists(ProjectResources))
            {
                AtomicFile.WriteAllText(Path.Combine(ProjectResources, "SDKChannelConfig.txt"), value ?? "", new UTF8Encoding(false));
            }
        }
    }
}
