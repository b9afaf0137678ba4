namespace LanternKit.Content;

/// <summary>A content folder read and checked: the version text, the bundle prefix length and each bundle's assets.</summary>
public sealed record ContentPlan(string Version, int PrefixLength, IReadOnlyList<BundlePlan> Bundles);
