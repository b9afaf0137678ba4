namespace LanternKit.Host.Sdk;

/// <summary>The role data the scripts report to the channel SDK (login, level up, role creation and the like).</summary>
public sealed class SDKSubmitExtraDataArgs
{
    public int dataType;
    public int serverID;
    public string serverName = "";
    public string zoneID = "";
    public string zoneName = "";
    public string roleID = "";
    public string roleName = "";
    public string roleLevel = "";
    public string guildID = "";
    public string Vip = "";
    public int moneyNum;
    public string roleCreateTime = "";
    public string roleLevelUpTime = "";

    public SDKSubmitExtraDataArgs Copy() => (SDKSubmitExtraDataArgs)MemberwiseClone();
}
