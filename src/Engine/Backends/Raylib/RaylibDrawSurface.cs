using System.Numerics;
using LanternKit.Engine.Core;
using Color = LanternKit.Engine.Core.Color;
using RaylibApi = Raylib_cs.Raylib;

namespace LanternKit.Engine.Backends.Raylib;

/// <summary>Draws the layers' calls into the raylib window with the interface font.</summary>
internal sealed class RaylibDrawSurface(UiFont font) : IDrawSurface, IDisposable
{
    public int Width => RaylibApi.GetScreenWidth();

    public int Height => RaylibApi.GetScreenHeight();

    public void Clear(Color color) => RaylibApi.ClearBackground(RaylibBackend.ToRaylib(color));

    public void FillRectangle(float x, float y, float width, float height, Color color) =>
        RaylibApi.DrawRectangleRec(new Raylib_cs.Rectangle(x, y, width, height), RaylibBackend.ToRaylib(color));

    public void DrawText(string text, Vector2 position, float fontSize, Color color) =>
        RaylibApi.DrawTextEx(font.Font, text, RaylibBackend.Snap(position), fontSize, font.Spacing(fontSize), RaylibBackend.ToRaylib(color));

    public float MeasureText(string text, float fontSize) =>
        RaylibApi.MeasureTextEx(font.Font, text, fontSize, font.Spacing(fontSize)).X;

    public void Dispose() => font.Dispose();
}
