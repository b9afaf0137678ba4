namespace LanternKit.Host.Resources;

/// <summary>A content folder read and checked: the version text, the bundle prefix length and each bundle's assets.</summary>
internal sealed record ContentPlan(string Version, int PrefixLength, IReadOnlyList<BundlePlan> Bundles);
