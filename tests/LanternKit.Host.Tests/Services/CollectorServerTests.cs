/*
 * Runs a real collector over loopback HTTP and compares three views of each report: the HTTP
 * answer, the store in memory and the report file on disk. Every test gets its own server and
 * temporary folder from InitializeAsync, and DisposeAsync removes both. Tests switch the server's
 * behaviour through collector.Mode or the /mode address, then send reports with Post. One test
 * stops the server and starts another on the same folder to check what is read back.
 */
using System.Net;
using System.Text;
using LanternKit.DevServer.Collector;

namespace LanternKit.Host.Tests.Services;

public sealed class CollectorServerTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by the tests; the time limit turns a hanging server into a failure. The stall test
    /// uses a client of its own with a much shorter limit.
    /// </summary>
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-collector-").FullName;
    private CollectorServer collector = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, which Url then reads from collector.Port.
    /// </summary>
    public async Task InitializeAsync() => collector = await CollectorServer.StartAsync(0, folder);

    public async Task DisposeAsync()
    {
        // The server is stopped before its folder is deleted. After the restart test the field
        // holds the second server, so that is the one stopped here.
        await collector.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    private string Url(string path) => $"http://127.0.0.1:{collector.Port}{path}";

    private async Task<(HttpStatusCode Status, string Text)> Post(string body)
    {
        using var response = await Client.PostAsync(Url("/err"), new StringContent(body, Encoding.UTF8, "application/json"));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData(CollectorMode.Ok, HttpStatusCode.OK, "ok", 1)]
    [InlineData(CollectorMode.Upper, HttpStatusCode.OK, "OK", 0)]
    [InlineData(CollectorMode.Refuse, HttpStatusCode.OK, "refused", 0)]
    [InlineData(CollectorMode.Fail, HttpStatusCode.InternalServerError, "<html><body><h1>500 Internal Server Error</h1></body></html>", 0)]
    public async Task Each_mode_answers_reports_its_own_way_and_only_ok_stores_them(CollectorMode mode, HttpStatusCode status, string answer, int stored)
    {
        collector.Mode = mode;
        Assert.Equal((status, answer), await Post("{\"log\":\"x\"}"));
        Assert.Equal(stored, collector.Store.Reports.Length);
        // A report takes one line, and a missing file counts as 0 because modes that store nothing
        // need not create it.
        Assert.Equal(stored, File.Exists(Path.Combine(folder, CollectorStore.ReportsFile)) ? File.ReadAllLines(Path.Combine(folder, CollectorStore.ReportsFile)).Length : 0);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public async Task A_body_that_is_not_a_report_is_accepted_and_kept_marked_so_it_cannot_block_the_queue(string body)
    {
        Assert.Equal((HttpStatusCode.OK, "ok"), await Post(body));
        // The body is kept word for word under "invalid", even when it is empty. Answering "ok"
        // lets the sender drop it from its queue instead of sending it again.
        Assert.Equal(body, (string?)Assert.Single(collector.Store.Reports)["invalid"]);
    }

    [Fact]
    public async Task A_stalled_collector_answers_nothing_until_the_client_gives_up()
    {
        collector.Mode = CollectorMode.Stall;
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        // HttpClient reports its own timeout as TaskCanceledException, so this exception means
        // that no answer came within 300 ms.
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.PostAsync(Url("/err"), new StringContent("{}")));
        Assert.Empty(collector.Store.Reports);
    }

    [Fact]
    public async Task Reports_and_steps_show_on_the_page_and_survive_a_restart_with_a_cut_last_line()
    {
        await Post("{\"log\":\"<script>alert(1)</script> boom\",\"uid\":\"u1\",\"logType\":\"0\",\"dateTime\":\"1700000000000\"}");
        (await Client.GetAsync(Url("/log?param0=dev&param1=desktop&param2=2"))).EnsureSuccessStatusCode();
        var page = await Client.GetStringAsync(Url("/"));
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt; boom", page);
        // Holds for the whole page, so adding a script element to the page would break this check
        // as well.
        Assert.DoesNotContain("<script>", page);
        Assert.Contains("<td>desktop</td><td>2</td>", page);

        await collector.DisposeAsync();
        // Imitates a write that was cut off: half a JSON object with no line end. The restart must
        // skip it and keep the complete report before it, so exactly one report with uid "u1"
        // remains.
        File.AppendAllText(Path.Combine(folder, CollectorStore.ReportsFile), "{\"log\":\"cut of");
        collector = await CollectorServer.StartAsync(0, folder);
        Assert.Equal("u1", (string?)Assert.Single(collector.Store.Reports)["uid"]);
        Assert.Single(collector.Store.Steps);
        Assert.Contains("boom", await Client.GetStringAsync(Url("/reports")));
    }

    [Theory]
    [InlineData("upper", HttpStatusCode.OK, CollectorMode.Upper)]
    [InlineData("nonsense", HttpStatusCode.BadRequest, CollectorMode.Ok)]
    public async Task The_mode_can_be_changed_while_running(string set, HttpStatusCode status, CollectorMode after)
    {
        using var response = await Client.PostAsync(Url("/mode?set=" + set), null);
        Assert.Equal(status, response.StatusCode);
        // A refused name leaves the mode as it was, here the Ok that the server starts with.
        Assert.Equal(after, collector.Mode);
    }
}
