/*
 * Draws a solid red 200×100 canvas in a real window, asks for a 40×30 piece of it as a PNG and
 * sends that to a local port where nothing listens. The four callbacks only append to lists, so
 * the test steps the runtime until the upload failure arrives, then checks the lists and the saved
 * file.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;
using Color = LanternKit.Engine.Core.Color;
using LanternKit.Host.Http;

namespace LanternKit.Window.Tests;

/// <summary>A screenshot whose upload fails is still saved, cropped to its rectangle, and reported to both handlers.</summary>
public sealed class ScreenShotUploadWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lanternkit-screenshot-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_failed_upload_still_saves_the_cropped_picture_and_reports_the_failure_to_the_upload_handler()
    {
        using var runtime = RealWindow.Open(folder, 200, 100, "Screenshot");
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(200, 100));
        UiFactory.CreateImage("Red", canvas, new Color(1, 0, 0), size: new Vector2(200, 100));
        runtime.Step(0);

        // Binding to port 0 lets the system pick a free port; stopping the listener releases it
        // again, so the upload finds nobody listening there.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var saved = new List<object?[]?>();
        var shotFailed = new List<object?[]?>();
        var uploaded = new List<object?[]?>();
        var uploadFailed = new List<object?[]?>();
        WWWUtils.UploadScreenShot("shot.png", folder, $"http://127.0.0.1:{port}/up", 40, 30, 10, 20, "about",
            saved.Add, shotFailed.Add, uploaded.Add, uploadFailed.Add, 0);
        var giveUp = DateTime.UtcNow.AddSeconds(10);
        // Frames must keep running while the upload is pending. If ten seconds pass without a
        // failure the loop just ends, and the check on uploadFailed below fails the test.
        while (uploadFailed.Count == 0 && DateTime.UtcNow < giveUp)
        {
            runtime.Step(0);
            Thread.Sleep(1);
        }

        Assert.Empty(shotFailed);
        Assert.Equal(Path.Combine(folder, "shot.png"), (string)Assert.Single(saved)![0]!);
        Assert.Equal("wwwError", Assert.Single(uploadFailed)![0]);
        Assert.Empty(uploaded);
        Assert.True(TextureCodec.TryDecode("shot", File.ReadAllBytes(Path.Combine(folder, "shot.png")), out var picture, out var error), error);
        Assert.Equal((40, 30), (picture!.Width, picture.Height));
        // (20, 15) is the middle of the 40×30 crop.
        var (r, g, b, a) = picture.GetPixel(20, 15).ToBytes();
        Assert.Equal((255, 0, 0, 255), (r, g, b, a));
    }
}
