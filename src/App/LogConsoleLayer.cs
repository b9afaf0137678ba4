/*
 * Paints a title strip and, under it, as many recent log lines as the surface has room for. Each
 * draw rebuilds the rows from the log's list, newest first, and then places them from the bottom
 * edge upwards, so the latest text sits lowest.
 */
using System.Numerics;
using LanternKit.Engine.Core;
using XDebug;

namespace LanternKit.App;

/// <summary>Draws the newest lines of the log formatter's console list, coloured by kind, wrapped to the window width.</summary>
internal sealed class LogConsoleLayer : IRenderLayer
{
    private const float FontSize = 16f;
    private const float LineHeight = 20f;
    private const float Margin = 8f;

    public int Order => 1000;

    public void Draw(IDrawSurface surface)
    {
        surface.FillRectangle(0, 0, surface.Width, 28, new Color(0.15f, 0.15f, 0.2f));
        surface.DrawText("LanternKit console", new Vector2(Margin, 5), 18f, Color.White);
        var lines = Log.ConsoleLines;
        var rows = new List<(string Text, Color Color)>();
        var width = surface.Width - 2 * Margin;
        // At a height of 960 this is 924 / 20, so 46 rows.
        var capacity = (int)((surface.Height - 36) / LineHeight);
        for (var i = lines.Count - 1; i >= 0 && rows.Count < capacity; i--)
        {
            var wrapped = Wrap(surface, lines[i].Text, width);
            // The last piece goes in first because the rows are drawn bottom to top. One long
            // entry can push the count past the capacity.
            for (var j = wrapped.Count - 1; j >= 0; j--)
            {
                rows.Add((wrapped[j], lines[i].Color));
            }
        }
        var y = surface.Height - Margin - LineHeight;
        foreach (var (text, color) in rows)
        {
            // Drops the surplus rows before they reach the title strip, which is 28 high.
            if (y < 32)
            {
                break;
            }
            surface.DrawText(text, new Vector2(Margin, y), FontSize, color);
            y -= LineHeight;
        }
    }

    private static List<string> Wrap(IDrawSurface surface, string text, float width)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var rest = paragraph;
            // The limit of 8 pieces covers the whole entry, not each paragraph; text beyond it is
            // left out, and empty paragraphs give no row.
            while (rest.Length > 0 && result.Count < 8)
            {
                var take = rest.Length;
                // Cuts the length by a quarter until it fits, for example 100, 75, 56, and stops
                // at one character so that the outer loop always moves on.
                while (take > 1 && surface.MeasureText(rest[..take], FontSize) > width)
                {
                    take = Math.Max(1, take * 3 / 4);
                }
                result.Add(rest[..take]);
                rest = rest[take..];
            }
        }
        return result;
    }
}
