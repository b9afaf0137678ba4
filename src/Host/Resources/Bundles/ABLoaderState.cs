namespace LanternKit.Host.Resources;

/// <summary>Where a bundle loader is in its life: fresh, loading, ended either way, or released to the pool.</summary>
public enum ABLoaderState
{
    Wait = 0,
    Loading = 1,
    Success = 2,
    Failed = 3,
    Release = 4,
}
