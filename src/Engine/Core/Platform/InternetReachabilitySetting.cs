namespace LanternKit.Engine.Core;

/// <summary>Reads the simulated reachability from its setting text: "none", "carrier" or "lan".</summary>
public static class InternetReachabilitySetting
{
    /// <summary>The environment variable that sets the reachability when no option does.</summary>
    public const string EnvironmentVariable = "LANTERNKIT_NETWORK";

    public static bool TryParse(string? text, out InternetReachability reachability)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "none":
                reachability = InternetReachability.NotReachable;
                return true;
            case "carrier":
                reachability = InternetReachability.ReachableViaCarrierDataNetwork;
                return true;
            case "lan":
                reachability = InternetReachability.ReachableViaLocalAreaNetwork;
                return true;
            default:
                reachability = InternetReachability.ReachableViaLocalAreaNetwork;
                return false;
        }
    }
}
