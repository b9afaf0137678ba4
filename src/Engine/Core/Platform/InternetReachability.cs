namespace LanternKit.Engine.Core;

/// <summary>How the device reaches the internet, as the game sees it.</summary>
public enum InternetReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
