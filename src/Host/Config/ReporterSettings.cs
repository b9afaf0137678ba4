namespace LanternKit.Host.Config;

/// <summary>The error reporter's settings: the collector's address for error reports ("/err") and for analytics steps ("/log").</summary>
public sealed record ReporterSettings(string ErrorUrl, string StepUrl)
{
    /// <summary>The addresses of the collector on <paramref name="host"/>; a host that is no address keeps the loopback collector.</summary>
    public static ReporterSettings ForCollector(string host)
    {
        // Start-up refuses a bad LANTERNKIT_LOG_HOST; a bad file value keeps the loopback collector.
        var collector = CollectorAddress.TryBase(host) ?? "http://127.0.0.1:" + CollectorAddress.DefaultPort;
        return new ReporterSettings(collector + "/err", collector + "/log");
    }
}
