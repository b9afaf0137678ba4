using System.Text.Json.Serialization;

namespace LanternKit.DevServer.Content;

/// <summary>One way of misbehaving for test and demo runs; the unset members leave that behaviour normal.</summary>
public sealed record FaultRule
{
    /// <summary>Answer 200 with the whole file whatever Range asks.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Close the connection after this many body bytes.</summary>
    public long? DropAfter { get; init; }

    /// <summary>Stay silent this many seconds: before the answer, or after <see cref="StallAfter"/> body bytes.</summary>
    public double Stall { get; init; }

    /// <summary>Body bytes sent before a stall; without it the stall comes before the answer's headers.</summary>
    public long? StallAfter { get; init; }

    /// <summary>Answer an HTML error page with status 200 instead of the file.</summary>
    public bool HtmlError { get; init; }

    /// <summary>Answer with this HTTP status and no file.</summary>
    public int? Status { get; init; }

    /// <summary>Body bytes per second at most.</summary>
    public long? Bandwidth { get; init; }

    /// <summary>Flip one byte of the body (the length stays right, the CRC does not).</summary>
    public bool Corrupt { get; init; }

    /// <summary>Serve the file as if it ended after this many bytes, with a length header to match.</summary>
    public long? Truncate { get; init; }

    /// <summary>Answer with this other file of the served folder (a path below the root): a mirror that serves an older
    /// list, a changed version file or a list signed by a retired key under the real name.</summary>
    public string? ServeFrom { get; init; }

    /// <summary>Answer without a Content-Length (chunked), as a stream that never says how long it is.</summary>
    public bool Chunked { get; init; }

    /// <summary>The rule applies to the first this-many requests of a path, then the path is served normally.</summary>
    public int? Times { get; init; }

    [JsonIgnore]
    public bool IsNone => this == None;

    public static FaultRule None { get; } = new();

    /// <summary>A short text for the request log.</summary>
    public override string ToString()
    {
        var parts = new List<string>();
        if (IgnoreRange) parts.Add("ignore-range");
        if (DropAfter is { } drop) parts.Add($"drop-after={drop}");
        if (Stall > 0) parts.Add(StallAfter is { } after ? $"stall={Stall}s@{after}" : $"stall={Stall}s");
        if (HtmlError) parts.Add("html-error");
        if (Status is { } status) parts.Add($"status={status}");
        if (Bandwidth is { } rate) parts.Add($"bandwidth={rate}B/s");
        if (Corrupt) parts.Add("corrupt");
        if (Truncate is { } cut) parts.Add($"truncate={cut}");
        if (Chunked) parts.Add("chunked");
        if (ServeFrom is { } other) parts.Add($"serve-from={other}");
        return string.Join(' ', parts);
    }
}
