namespace LanternKit.Engine.Web;

/// <summary>
/// How long one HTTP transfer may wait, in real time (never scaled game time): for the answer's headers, for each
/// read of the body, and in all; <see cref="Timeout.InfiniteTimeSpan"/> switches a limit off. Connecting is bounded
/// for every transfer by <see cref="HttpService.ConnectLimit"/>.
/// </summary>
public readonly record struct HttpLimits(TimeSpan Response, TimeSpan Read, TimeSpan Total)
{
    /// <summary>Thirty seconds for the answer and for every read, no limit in all: the downloads' default.</summary>
    public static HttpLimits Default { get; } = new(TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30), Timeout.InfiniteTimeSpan);

    /// <summary>The default limits with the whole transfer bounded by <paramref name="total"/> as well.</summary>
    public static HttpLimits Within(TimeSpan total) => Default with { Total = total };
}
