using LanternKit.DevServer.Collector;
using LanternKit.Host.Boot;
using LanternKit.Host.Logging;
using LanternKit.Host.Reporting;

namespace LanternKit.Host.Tests.Services;

/// <summary>
/// A host runtime whose version file points "logUrl" at a real log collector on loopback (or at a given address),
/// with the game and network managers up, as the app's start-up leaves them before it starts the reporter.
/// </summary>
internal sealed class ReporterBed : IDisposable
{
    public ReporterBed(string? logUrl = null, string? folder = null, CollectorMode mode = CollectorMode.Ok, bool startCollector = true)
    {
        if (startCollector)
        {
            collectorFolder = Directory.CreateTempSubdirectory("lanternkit-collector-").FullName;
            Collector = CollectorServer.StartAsync(0, collectorFolder, mode).GetAwaiter().GetResult();
        }
        var url = logUrl ?? $"http://127.0.0.1:{Collector!.Port}/err";
        Test = new HostTestRuntime($"{{\"version\":\"2.3.4\",\"subChannel\":\"desk\",\"channel\":\"desktop\",\"logUrl\":\"{url}\"}}", folder);
        App.Instance.Initialize();
        _ = App.GameMgr;
        _ = App.NetWorkMgr;
    }

    private readonly string? collectorFolder;

    public HostTestRuntime Test { get; }

    public CollectorServer? Collector { get; }

    public SendLogToServer Reporter => SendLogToServer.Instance;

    public string PendingFile => Reporter.PendingPath;

    public string[] PendingLines => File.Exists(PendingFile) ? File.ReadAllText(PendingFile).Split('\n') : [];

    public int Received => Collector!.Store.Reports.Length;

    public void Dispose()
    {
        Test.Dispose();
        Collector?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (collectorFolder is not null)
            Directory.Delete(collectorFolder, recursive: true);
    }
}
