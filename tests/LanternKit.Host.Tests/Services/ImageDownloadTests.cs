/*
 * Checks the two image download paths, the queued manager and the player's own picture with its
 * disk cache, against a loopback HTTP server whose answer depends on the request path. xUnit
 * builds a new instance for each test case, so the constructor and Dispose frame it with a fresh
 * engine, server and hit counter. A test asks for a picture, steps frames until the request has
 * run its course, then looks at widgets, caches, log lines and the number of requests that reached
 * the server. The server counts on its own threads while the test steps frames on its thread.
 */
using System.Collections.Concurrent;
using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;
using Microsoft.AspNetCore.Http;
using LanternKit.Host.Boot;
using LanternKit.Host.Http;

namespace LanternKit.Host.Tests.Services;

public sealed class ImageDownloadTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine is already up when the
    /// constructor resets the manager.
    /// </summary>
    private readonly HostTestRuntime test = new();
    /// <summary>
    /// Requests seen per path. It is written from server threads and read by the test, hence the
    /// concurrent dictionary; a path never asked for has no key.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> hits = new();
    private readonly LoopbackHttpServer server;

    public ImageDownloadTests()
    {
        // "/pic/W" answers a W×1 PNG; "/missing" 404; "/html" a page; "/huge" announces 100 MB; "/endless" streams without a length.
        server = LoopbackHttpServer.Start(async context =>
        {
            var path = context.Request.Path.Value!;
            hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            if (path.StartsWith("/pic/", StringComparison.Ordinal))
            {
                // The width is what follows the five characters of "/pic/", so "/pic/3" gives a
                // 3×1 picture. Different widths let a test tell which picture it got.
                await context.Response.Body.WriteAsync(TestPictures.Png(int.Parse(path[5..], CultureInfo.InvariantCulture), 1));
            }
            else if (path == "/huge")
            {
                // The announced length is 104,857,600 bytes but only 1,024 are written. The length
                // has to be set before the first write, which sends the headers.
                context.Response.ContentLength = 100L * 1024 * 1024;
                await context.Response.Body.WriteAsync(new byte[1024]);
            }
            else if (path == "/endless")
            {
                // Chunks of 1 MiB, 40 at most, so the stream ends at 40 MiB even if the client
                // never hangs up. With no Content-Length the client can only judge the size while
                // reading.
                var chunk = new byte[1 << 20];
                for (var i = 0; i < 40 && !context.RequestAborted.IsCancellationRequested; i++)
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            }
            else
            {
                // "/html" comes here with status 200, so its failure can only come from the body
                // not being a picture, while "/missing" fails with its status.
                context.Response.StatusCode = path == "/missing" ? 404 : 200;
                await context.Response.WriteAsync("<html>page</html>");
            }
        });
        App.ImageDownloadMgr.Reset();
    }

    public void Dispose()
    {
        server.Dispose();
        test.Dispose();
    }

    private static Image NewImage() => new SceneObject("picture").AddComponent<Image>();

    /// <summary>
    /// Checks the flag as well as the queue, so that a request already taken from the queue but
    /// still running is waited for too. The frames move the game clock by 0.05 s each.
    /// </summary>
    private void DownloadAll() => test.StepUntil(() => App.ImageDownloadMgr.request.Count == 0 && !ImageDownloadManager.isDownloading, "the downloads", seconds: 0.05);

    [Fact]
    public void A_downloaded_picture_is_shown_cached_and_shown_again_at_once_without_a_request()
    {
        var first = NewImage();
        App.ImageDownloadMgr.SetImage_Image(server.Url("/pic/3"), first, false);
        DownloadAll();
        var sprite = Assert.IsType<Sprite>(first.Sprite);
        Assert.Equal((3f, 1f), (sprite.Rect.Width, sprite.Rect.Height));
        Assert.Equal(System.Numerics.Vector2.Zero, sprite.Pivot);

        var second = NewImage();
        App.ImageDownloadMgr.SetImage_Image(server.Url("/pic/3"), second, false);
        // No frame was stepped since the call, so a cached picture is set within SetImage_Image
        // itself. The hit count of 1 shows that the server was not asked again.
        Assert.Same(sprite, second.Sprite);
        Assert.Empty(App.ImageDownloadMgr.request);
        Assert.Equal(1, hits["/pic/3"]);
    }

    /// <summary>
    /// Picture 1 is requested as the own picture and lands in selfImage, outside picList. Pictures
    /// 2 to 201 then fill the list with exactly 200 entries, and the request for 202 has to push
    /// one out.
    /// </summary>
    [Fact]
    public void The_201st_picture_evicts_the_oldest_before_it_downloads_and_never_the_own_picture()
    {
        var manager = App.ImageDownloadMgr;
        manager.SetImage_Image(server.Url("/pic/1"), NewImage(), true);
        for (var i = 2; i <= 201; i++)
            manager.SetImage_Image(server.Url("/pic/" + i), NewImage(), false);
        test.StepUntil(() => manager.picList.Count == 200 && manager.request.Count == 0 && !ImageDownloadManager.isDownloading, "200 cached pictures", seconds: 0.05);
        var oldest = manager.picList[0];
        Assert.Equal(200, manager.picList.Count);

        var last = NewImage();
        manager.SetImage_Image(server.Url("/pic/202"), last, false);
        // A single frame is enough to evict but not to finish the download, so the list shows 200
        // - 1 = 199 here and returns to 200 after DownloadAll.
        test.Step(0.05);
        Assert.Equal(199, manager.picList.Count);
        Assert.DoesNotContain(oldest, manager.picList);
        // Eviction also disposes the texture, so a sprite taken from the list must not be expected
        // to outlive its entry.
        Assert.True(oldest.sprite.Texture.IsDisposed);
        DownloadAll();

        Assert.Equal(200, manager.picList.Count);
        Assert.NotNull(manager.selfImage);
        var own = NewImage();
        // Asked for with the own flag off, the address still yields the sprite in selfImage, even
        // after an eviction.
        manager.SetImage_Image(server.Url("/pic/1"), own, false);
        Assert.Same(manager.selfImage!.sprite, own.Sprite);
    }

    [Theory]
    [InlineData("/missing")]
    [InlineData("/html")]
    [InlineData("/huge")]
    [InlineData("/endless")]
    public void A_failed_download_warns_caches_nothing_and_lets_the_next_one_run(string path)
    {
        var broken = NewImage();
        var good = NewImage();
        // The failing request is queued first, so the good one only gets its picture if the
        // failure releases the queue. The single cached entry is then the good picture.
        App.ImageDownloadMgr.SetImage_Image(server.Url(path), broken, false);
        App.ImageDownloadMgr.SetImage_Image(server.Url("/pic/2"), good, false);
        DownloadAll();

        Assert.Null(broken.Sprite);
        Assert.NotNull(good.Sprite);
        Assert.Single(App.ImageDownloadMgr.picList);
        Assert.Contains(test.Lines, l => l.Type == LogType.Warning && l.Message.StartsWith(server.Url(path) + " Image Download Error:  ", StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_arguments_warn_and_an_object_without_a_picture_widget_is_left_alone()
    {
        var manager = App.ImageDownloadMgr;
        manager.SetImage_GameObject("", new SceneObject("x"), false);
        manager.SetImage_GameObject(server.Url("/pic/1"), null, false);
        manager.SetImage_Image(null, NewImage(), false);
        manager.SetImage_Image(server.Url("/pic/1"), null, false);
        Assert.Equal(["ImageDownload  Url is Empty", "ImageDownload  GameObject is Empty", "ImageDownload  Url is Empty", "ImageDownload  image is Empty"],
            test.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message));

        // A missing widget is not reported: the line count stays the same and nothing is queued.
        // The empty hit table also covers the four refused calls above.
        var lines = test.Lines.Count;
        manager.SetImage_GameObject(server.Url("/pic/1"), new SceneObject("no widget"), false);
        test.StepIdle(5);
        Assert.Equal(lines, test.Lines.Count);
        Assert.Empty(manager.request);
        Assert.Empty(hits);
    }

    [Fact]
    public void A_widget_destroyed_while_its_picture_downloads_is_skipped_but_the_picture_is_cached()
    {
        var image = NewImage();
        App.ImageDownloadMgr.SetImage_Image(server.Url("/pic/4"), image, false);
        // Destroyed before any frame has run, so the widget is gone by the time the picture
        // arrives.
        SceneObject.DestroyImmediate(image.SceneObject);
        DownloadAll();
        Assert.Single(App.ImageDownloadMgr.picList);
    }

    [Fact]
    public void The_own_picture_is_cached_on_disk_then_shown_for_every_address_and_loaded_from_disk_on_the_next_launch()
    {
        var folder = test.Folder;
        var downloader = AsyncImageDownload.Instance;
        var first = NewImage();
        SetInternetPic.SetInternetPicture(server.Url("/pic/5"), first);
        test.StepUntil(() => first.Sprite is not null, "the own picture");
        var cached = Assert.Single(Directory.GetFiles(downloader.path));
        // The file name is a decimal hash of the address, which may be negative.
        Assert.Matches("^-?[0-9]+$", Path.GetFileName(cached));
        Assert.True(TextureCodec.TryDecode("cached", File.ReadAllBytes(cached), out var fromDisk, out _));
        Assert.Equal(5, fromDisk!.Width);

        var other = NewImage();
        SetInternetPic.SetInternetPicture(server.Url("/pic/6"), other);
        // Once an own picture is held, a different address gets that same sprite at once, and
        // "/pic/6" is never requested.
        Assert.Same(first.Sprite, other.Sprite);
        Assert.False(hits.ContainsKey("/pic/6"));

        // The next launch: a new engine on the same folders, the server asked nothing more.
        test.KeepFolder = true;
        test.Runtime.Dispose();
        using var next = new HostTestRuntime(folder: folder);
        var again = NewImage();
        SetInternetPic.SetInternetPicture(server.Url("/pic/5"), again);
        next.StepUntil(() => again.Sprite is not null, "the picture from disk");
        Assert.Equal(5f, again.Sprite!.Rect.Width);
        // Still the one request of the first launch: the same address gives the same file name, so
        // the second launch finds the picture on disk.
        Assert.Equal(1, hits["/pic/5"]);
    }

    [Fact]
    public void A_failed_own_picture_is_neither_cached_nor_kept()
    {
        var image = NewImage();
        SetInternetPic.SetInternetPicture(server.Url("/missing"), image);
        // No sprite will arrive, so the logged error is the sign that the request is over.
        test.StepUntil(() => test.Lines.Any(l => l.Message.Contains("Image Download Error")), "the failure");
        Assert.Null(AsyncImageDownload.Instance.myWXPic);
        Assert.Empty(Directory.GetFiles(AsyncImageDownload.Instance.path));
    }
    [Theory]
    [InlineData("cut short by a kill")]
    [InlineData("an html page")]
    [InlineData("empty")]
    public void An_own_picture_cache_file_that_fails_to_decode_is_a_miss_and_is_replaced(string damage)
    {
        var downloader = AsyncImageDownload.Instance;
        var url = server.Url("/pic/7");
        // The name is appended without a separator, so the downloader's path has to end with one.
        var file = downloader.path + CachedName(url);
        var png = TestPictures.Png(7, 1);
        File.WriteAllBytes(file, damage switch
        {
            "cut short by a kill" => png[..(png.Length / 2)],
            "an html page" => "<html>page</html>"u8.ToArray(),
            _ => [],
        });

        var image = NewImage();
        SetInternetPic.SetInternetPicture(url, image);
        test.StepUntil(() => image.Sprite is not null, "the picture fetched again");

        Assert.Equal(7f, image.Sprite!.Rect.Width);
        // One request proves that the damaged file was treated as a miss rather than shown or
        // reported as a failure.
        Assert.Equal(1, hits["/pic/7"]);
        Assert.True(TextureCodec.TryDecode("cached", File.ReadAllBytes(file), out var fromDisk, out _), "the broken file was replaced");
        Assert.Equal(7, fromDisk!.Width);
    }

    [Fact]
    public void The_own_picture_cache_is_replaced_by_a_rename_and_never_written_through_into_a_file_it_points_at()
    {
        // A cache name that is a link to a file the program did not make: writing in place would overwrite that file.
        var downloader = AsyncImageDownload.Instance;
        var url = server.Url("/pic/8");
        var outside = Path.Combine(test.Folder, "not-ours.txt");
        File.WriteAllText(outside, "keep me");
        var file = downloader.path + CachedName(url);
        File.CreateSymbolicLink(file, outside);

        var image = NewImage();
        SetInternetPic.SetInternetPicture(url, image);
        test.StepUntil(() => image.Sprite is not null, "the picture");

        Assert.Equal("keep me", File.ReadAllText(outside));
        // A null LinkTarget means the name is now an ordinary file: the link itself was replaced,
        // not the file behind it.
        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.True(TextureCodec.TryDecode("cached", File.ReadAllBytes(file), out var fromDisk, out _));
        Assert.Equal(8, fromDisk!.Width);
        // Only the cache file may remain, so a temporary file left behind by the replacement would
        // fail here.
        Assert.Equal([Path.GetFileName(file)], Directory.GetFiles(downloader.path).Select(Path.GetFileName));
    }

    /// <summary>
    /// Uses the same hash as the cache, so a test can plant a file where the downloader will look.
    /// Invariant culture keeps the minus sign the same on any machine.
    /// </summary>
    private static string CachedName(string url) => ImageUrlHash.Of(url).ToString(CultureInfo.InvariantCulture);
}
