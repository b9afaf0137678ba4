using System.Collections.Concurrent;
using System.Text.Json;

namespace LanternKit.DevServer.Content;

/// <summary>
/// Which fault each request meets: a rule for the path when the plan names it (exactly, or by a prefix ending in
/// "*"), else the run's default rule; a rule with a count applies to that many requests of a path.
/// </summary>
public sealed class FaultPlan
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly ConcurrentDictionary<string, int> served = new(StringComparer.Ordinal);

    public FaultPlan(FaultRule defaultRule, IReadOnlyDictionary<string, FaultRule>? paths = null)
    {
        Default = defaultRule;
        Paths = paths ?? new Dictionary<string, FaultRule>();
    }

    public FaultRule Default { get; }

    public IReadOnlyDictionary<string, FaultRule> Paths { get; }

    /// <summary>Reads a plan file: {"default": rule, "paths": {"lz4/a.unity3d": rule, "lz4/*": rule}}.</summary>
    public static FaultPlan Load(string file, FaultRule defaultRule)
    {
        var text = File.ReadAllText(file);
        var parsed = JsonSerializer.Deserialize<PlanFile>(text, JsonOptions)
            ?? throw new FormatException($"{file} holds no fault plan");
        return new FaultPlan(parsed.Default ?? defaultRule, parsed.Paths ?? []);
    }

    /// <summary>The rule for this request of the path, counting it.</summary>
    public FaultRule Next(string path)
    {
        var rule = Match(path);
        if (rule.Times is not { } times)
            return rule;
        var count = served.AddOrUpdate(path, 1, (_, n) => n + 1);
        return count <= times ? rule : FaultRule.None;
    }

    private FaultRule Match(string path)
    {
        if (Paths.TryGetValue(path, out var exact))
            return exact;
        FaultRule? best = null;
        var bestLength = -1;
        foreach (var (pattern, rule) in Paths)
        {
            if (pattern.EndsWith('*') && path.StartsWith(pattern[..^1], StringComparison.Ordinal) && pattern.Length > bestLength)
            {
                best = rule;
                bestLength = pattern.Length;
            }
        }
        return best ?? Default;
    }

    private sealed record PlanFile(FaultRule? Default, Dictionary<string, FaultRule>? Paths);
}
