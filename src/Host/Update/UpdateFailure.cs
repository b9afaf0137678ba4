namespace LanternKit.Host.Update;

/// <summary>Why downloads failed, given with <see cref="ResourcesUpdateState.UpdateResourcesFailed"/> when it is not the network.</summary>
public enum UpdateFailure
{
    /// <summary>The persistent directory's disk cannot hold the files still to fetch.</summary>
    NotEnoughSpace,
}
