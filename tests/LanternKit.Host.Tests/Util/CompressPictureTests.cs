/*
 * Checks App.CompressMgr.CompressPicture end to end: it waits for a source file, decodes it,
 * writes a JPEG under a size bound and reports through a callback. The callback adds its answer to
 * the results list, and StepUntilAnswered drives frames until that list has an entry. Expected
 * bytes come from running JpegEncoder directly on the decoded source, so the tests compare whole
 * files and not just sizes.
 */
using LanternKit.Engine.Media.Textures;
using LanternKit.Host.Boot;

namespace LanternKit.Host.Tests.Util;

public sealed class CompressPictureTests : IDisposable
{
    private readonly HostTestRuntime host = new();
    /// <summary>
    /// Filled by the callback only, and expected to be empty when StepUntilAnswered starts; an
    /// older answer would end the wait after a single frame.
    /// </summary>
    private readonly List<bool> results = [];

    public void Dispose() => host.Dispose();

    private string PathOf(string name) => Path.Combine(host.Folder, name);

    /// <summary>A noisy picture, so that its JPEG size depends strongly on the quality.</summary>
    private static Texture Noise(int width, int height)
    {
        // The fixed seed gives the same pixels on each call, so the encoded sizes and the bounds
        // derived from them are repeatable.
        var random = new Random(7);
        var rgba = new byte[width * height * 4];
        random.NextBytes(rgba);
        for (var i = 3; i < rgba.Length; i += 4)
            rgba[i] = 255;
        return new Texture(width, height, rgba, "noise");
    }

    /// <summary>Steps 0.1 s frames until the callback answers; the file read runs on the thread pool, so frames go on while it does.</summary>
    private void StepUntilAnswered()
    {
        // The condition steps a frame before it looks, and the ten seconds are wall-clock time,
        // not the 0.1 s steps of host time.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            host.Step(0.1);
            return results.Count > 0;
        }, TimeSpan.FromSeconds(10)), "no answer");
    }

    public enum Bound
    {
        AboveTheFirstTry,
        HalfTheFirstTry,
        BelowTheLowestQuality,
    }

    [Theory]
    [InlineData(Bound.AboveTheFirstTry)]
    [InlineData(Bound.HalfTheFirstTry)]
    [InlineData(Bound.BelowTheLowestQuality)]
    public void A_picture_is_written_as_jpeg_at_the_first_quality_that_fits_the_bound_or_the_lowest(Bound bound)
    {
        using var picture = Noise(256, 256);
        File.WriteAllBytes(PathOf("source.jpg"), JpegEncoder.Encode(picture, 100));
        // Expected bytes must be encoded from the decoded file, because the trip through JPEG has
        // already changed the noise pixels and encoding the first picture would give other bytes.
        Assert.True(PictureDecoder.TryDecode("source", File.ReadAllBytes(PathOf("source.jpg")), out var source, out _));
        var firstTry = JpegEncoder.Encode(source!, 50);
        var lowest = JpegEncoder.Encode(source!, 0);
        // A file fits when its length in whole KiB is strictly below the bound. A first try of
        // 50,000 bytes is 48 KiB, so a bound of 49 accepts it at once, while the lowest quality
        // measured against its own 48 would not fit and is written all the same.
        var kib = bound switch
        {
            Bound.AboveTheFirstTry => firstTry.Length / 1024 + 1,
            Bound.HalfTheFirstTry => firstTry.Length / 2048,
            _ => lowest.Length / 1024,
        };
        App.CompressMgr.CompressPicture(kib, PathOf("source.jpg"), PathOf("out/small.jpg"), results.Add);
        StepUntilAnswered();

        Assert.Equal([true], results);
        var written = File.ReadAllBytes(PathOf("out/small.jpg"));
        switch (bound)
        {
            case Bound.AboveTheFirstTry:
                Assert.Equal(firstTry, written);
                break;
            case Bound.HalfTheFirstTry:
                Assert.InRange(written.Length / 1024, 0, kib - 1);
                // The quality went down in steps of 5 and stopped at the first that fits.
                var quality = Enumerable.Range(0, 10).Select(k => 45 - 5 * k).First(q => JpegEncoder.Encode(source!, q).Length / 1024 < kib);
                Assert.Equal(JpegEncoder.Encode(source!, quality), written);
                break;
            default:
                Assert.Equal(lowest, written);
                break;
        }
        Assert.True(PictureDecoder.TryDecode("small", written, out var back, out var error), error);
        Assert.Equal((256, 256), (back!.Width, back.Height));
    }

    [Fact]
    public void A_source_that_appears_within_the_tests_is_used_and_one_that_never_does_fails_after_ten()
    {
        using var picture = Noise(16, 16);
        App.CompressMgr.CompressPicture(100, PathOf("late.jpg"), PathOf("late-out.jpg"), results.Add);
        // These frames pass with no file present, so some tests fail before the source appears.
        host.Step(0.1, 3);
        File.WriteAllBytes(PathOf("late.jpg"), JpegEncoder.Encode(picture, 90));
        StepUntilAnswered();
        Assert.Equal([true], results);

        results.Clear();
        App.CompressMgr.CompressPicture(100, PathOf("never.jpg"), PathOf("never-out.jpg"), results.Add);
        // Tests at 0, 0.1, ... 0.9 s: the tenth failure answers.
        host.Step(0.1, 8);
        Assert.Empty(results);
        host.Step(0.1);
        Assert.Equal([false], results);
        Assert.False(File.Exists(PathOf("never-out.jpg")));
    }

    /// <summary>
    /// A null text stands for a valid picture, so the second row can fail only on output: "blocker"
    /// is a file, and no folder of that name can be made for out.jpg.
    /// </summary>
    [Theory]
    [InlineData("not a picture", "out.jpg")]
    [InlineData(null, "blocker/out.jpg")]
    public void A_source_that_is_no_picture_or_an_output_that_cannot_be_written_answers_false(string? sourceText, string outName)
    {
        using var picture = Noise(16, 16);
        if (sourceText is null)
            File.WriteAllBytes(PathOf("source.jpg"), JpegEncoder.Encode(picture, 90));
        else
            File.WriteAllText(PathOf("source.jpg"), sourceText);
        File.WriteAllText(PathOf("blocker"), "a file where a folder is needed");
        App.CompressMgr.CompressPicture(100, PathOf("source.jpg"), PathOf(outName), results.Add);
        StepUntilAnswered();
        Assert.Equal([false], results);
    }
}
