/*
 * Builds a fixed UI scene for frame benchmarks, on a headless or a windowed backend. The
 * constructor lays out a grid of alternating images and texts, adds an empty text line for callers
 * to fill, and steps the runtime twice before handing it over. Callers then drive frames through
 * the exposed runtime and dispose the scene, which also removes its temporary folder.
 */
using System.Numerics;
using LanternKit.Engine.Backends.Headless;
using LanternKit.Engine.Backends.Raylib;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Bench.UI;

/// <summary>A 1280×720 canvas with 1,000 images and 1,000 short texts, all visible, plus one line that a typewriter fills.</summary>
internal sealed class UiBenchScene : IDisposable
{
    public const int Elements = 2000;

    private readonly string folder;

    public UiBenchScene(bool window, int elements = Elements)
    {
        folder = Directory.CreateTempSubdirectory("lanternkit-bench-ui-").FullName;
        var paths = EnginePaths.Resolve(folder, folder, folder);
        IPlatformBackend backend = window ? new RaylibBackend() : new HeadlessBackend();
        Runtime = new EngineRuntime(new EngineOptions { Paths = paths, Width = 1280, Height = 720 }, backend, new ManualClock());
        var canvas = UiFactory.CreateCanvas("Bench", new Vector2(1280, 720));
        // 40 columns × 50 rows of cells; each pair of cells is an image and a text.
        for (var i = 0; i < elements; i++)
        {
            var column = i % 40;
            var row = i / 40;
            // Even columns hold images and odd ones texts, as 40 is even. Element 41 is the text
            // in column 1, row 1, at (-589, 326); element 1999 lands at (589, -346).
            var position = new Vector2(-620 + column * 31, 340 - row * 14);
            if (i % 2 == 0)
            {
                UiFactory.CreateImage("Image" + i, canvas, new Color(0.2f + column / 80f, 0.3f, 0.6f), null, new Vector2(28, 12), position);
            }
            else
            {
                UiFactory.CreateText("Text" + i, canvas, "T" + i, 10, Color.White, new Vector2(30, 13), position);
            }
        }
        Typewriter = UiFactory.CreateText("Typewriter", canvas, "", 16, Color.Yellow, new Vector2(1200, 24), new Vector2(0, -350)).GetComponent<Text>()!;
        Runtime.Step(0.016);
        Runtime.Step(0.016);
    }

    public EngineRuntime Runtime { get; }

    public Text Typewriter { get; }

    public void Dispose()
    {
        // The runtime goes first because its paths point into the folder deleted next.
        Runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
