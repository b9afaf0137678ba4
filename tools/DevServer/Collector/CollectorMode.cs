namespace LanternKit.DevServer.Collector;

/// <summary>How the collector answers error reports: accept with "ok", or one of the misbehaviours a client must survive.</summary>
public enum CollectorMode
{
    /// <summary>Store the report and answer "ok".</summary>
    Ok,

    /// <summary>Answer "refused" without storing.</summary>
    Refuse,

    /// <summary>Store nothing and answer "OK", which a client must not take for acceptance.</summary>
    Upper,

    /// <summary>Answer 500 with an HTML error page.</summary>
    Fail,

    /// <summary>Never answer (until the client gives up).</summary>
    Stall,
}
