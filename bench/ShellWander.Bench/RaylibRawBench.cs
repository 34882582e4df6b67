using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using ShellWander.Engine.Rendering;

namespace ShellWander.Bench;

/// <summary>
/// The comparison loop of the sprite benchmark: the same sprites drawn with plain Raylib-cs calls straight into
/// the window, bypassing the engine: the same picture (black bars, the box in the camera's background colour, the
/// sprites at their places in the box) as a plain raylib program draws it: BeginDrawing, one clear (and one
/// rectangle for the box when there are bars), DrawTexturePro per sprite, EndDrawing.
/// </summary>
internal static class RaylibRawBench
{
    /// <summary>Draws <paramref name="frames"/> frames of the given canvas rectangles; returns milliseconds per frame.</summary>
    public static double Run(Texture2D tex, ReadOnlySpan<RectF> canvasRects, Raylib_cs.Color background, int frames)
    {
        var source = new Rectangle(0, 0, tex.Width, tex.Height);
        var start = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++)
        {
            int ww = Raylib_cs.Raylib.GetScreenWidth(), wh = Raylib_cs.Raylib.GetScreenHeight();
            var box = CanvasSpace.Letterbox(ww, wh, out float scale);
            Raylib_cs.Raylib.BeginDrawing();
            if (box.Width >= ww && box.Height >= wh) Raylib_cs.Raylib.ClearBackground(background);
            else
            {
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(box.X, box.Y, box.Width, box.Height), background);
            }
            for (int i = 0; i < canvasRects.Length; i++)
            {
                var r = canvasRects[i];
                // The canvas is y-up; the window is y-down.
                var dest = new Rectangle(box.X + r.X * scale, box.Y + (CanvasSpace.Height - r.YMax) * scale, r.Width * scale, r.Height * scale);
                Raylib_cs.Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
            }
            Raylib_cs.Raylib.EndDrawing();
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
    }
}
