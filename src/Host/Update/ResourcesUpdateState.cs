namespace LanternKit.Host.Update;

/// <summary>The steps and outcomes of a resource update that its listener receives, with their parameters.</summary>
public enum ResourcesUpdateState
{
    GetGameConfigs = 0,
    GetGameConfigsFailed = 1,
    DownLoadVersionFiles = 2,
    DownLoadVersionFilesFailed = 3,
    DownLoadFromNoWifi = 4,
    DownLoadWithWifi = 5,
    UpdateResourcesProgress = 6,
    UpdateResourcesFailed = 7,
    Success = 8,
    OldPackageNeedChange = 9,
}
