using System.Collections.Concurrent;
using LanternKit.DevServer.Content;
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;
using LanternKit.Host.Config;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Update;

/// <summary>
/// A headless host on the manual clock and the real dev content server on a loopback port, serving a
/// <see cref="ContentFolder"/>; the packaged version file points the host at it. Records every update state.
/// </summary>
internal sealed class UpdateTestBed : IDisposable
{
    private readonly bool wasUpdate = AppConst.isUpdate;

    public UpdateTestBed(FaultPlan? faults = null, string? folder = null)
    {
        Test = new HostTestRuntime(folder: folder);
        Content = new ContentFolder(Path.Combine(Test.Folder, "content"));
        Server = ContentServer.StartAsync(Content.Root, 0, faults ?? new FaultPlan(FaultRule.None), ServerLines.Enqueue).GetAwaiter().GetResult();
        WritePackagedVersion("1.0.0");
        AppConst.isUpdate = true;
        UpdateConfigs.StreamPath = AppConst.StreamPath;
        UpdateConfigs.PersistentDataPath = AppConst.PersistentDataPath;
        ThreadDownloader.WaitTime = ThreadDownloader.MAX_WAIT_TIME;
    }

    public HostTestRuntime Test { get; }

    public ContentFolder Content { get; }

    public ContentServer Server { get; }

    /// <summary>The request lines the server printed.</summary>
    public ConcurrentQueue<string> ServerLines { get; } = new();

    public List<(bool Finish, ResourcesUpdateState State, object? Param)> Reports { get; } = [];

    public IEnumerable<ResourcesUpdateState> States => Reports.Select(r => r.State);

    public string Persistent => AppConst.PersistentDataPath;

    public string Packaged => AppConst.StreamPath;

    /// <summary>Writes the packaged version file (resUrl: this server, packageVersion "1.0") and reads the versions again.</summary>
    public void WritePackagedVersion(string version, string packageVersion = ContentFolder.PackageVersion)
    {
        File.WriteAllText(Path.Combine(Test.Folder, "packaged", "Resources", "version.txt"),
            $"{{\"version\":\"{version}\",\"packageVersion\":\"{packageVersion}\",\"resUrl\":\"{Server.BaseUrl}\"}}");
        VersionManager.Instance.externalVersion = null;
        VersionManager.Instance.InitVersions();
    }

    /// <summary>Begins an update that records its reports; with <paramref name="autoStart"/> the permission is granted at once.</summary>
    public void Begin(bool autoStart = true)
    {
        UpdateManager.Instance.UpdateResources((finish, state, param) =>
        {
            Reports.Add((finish, state, param));
            if (autoStart && state is ResourcesUpdateState.DownLoadWithWifi or ResourcesUpdateState.DownLoadFromNoWifi)
                ((Action)((object[])param!)[1])();
        });
    }

    /// <summary>Runs an update to its finishing state and returns the states seen.</summary>
    public List<ResourcesUpdateState> RunUpdate()
    {
        Reports.Clear();
        Begin();
        StepUntil(() => Reports.Any(r => r.Finish));
        Settle();
        return States.ToList();
    }

    /// <summary>Steps frames until the condition holds; the downloads run on real threads, so frames wait a little for them.</summary>
    public void StepUntil(Func<bool> done, int maxSeconds = 30)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < giveUp, "the update did not get there; last states: " + string.Join(",", States));
            Test.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Lets the lines that worker threads logged reach the log (they are handed over once a frame) and the server
    /// finish its request lines (written when an answer has been sent).
    /// </summary>
    public void Settle()
    {
        Test.Step(frames: 2);
        SpinWait.SpinUntil(() => Server.Active == 0, TimeSpan.FromSeconds(10));
    }

    public IEnumerable<string> Warnings => Test.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    public void Dispose()
    {
        AppConst.isUpdate = wasUpdate;
        ThreadDownloader.WaitTime = ThreadDownloader.MAX_WAIT_TIME;
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Test.Dispose();
    }
}
