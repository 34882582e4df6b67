using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using ShellWander.Engine.Rendering;
using ETexture = ShellWander.Engine.Rendering.Texture;

using ShellWander.Engine.Backends.Raylib;

namespace ShellWander.Bench;

/// <summary>
/// The comparison loop of the sprite benchmark: the same sprites drawn with plain raylib calls (DrawTexturePro
/// into the canvas render texture, then the letterboxed present), bypassing the engine.
/// </summary>
internal static class RaylibRawBench
{
    /// <summary>Draws <paramref name="frames"/> frames of the given canvas rectangles; returns frames per second.</summary>
    public static double Run(RaylibHost host, ETexture texture, ReadOnlySpan<RectF> canvasRects, int frames)
    {
        var graphics = host.Graphics;
        var tex = graphics.RaylibTexture(texture);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var start = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++)
        {
            graphics.FitCanvas();
            graphics.BeginCanvas();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            for (int i = 0; i < canvasRects.Length; i++)
            {
                var r = canvasRects[i];
                // The canvas is y-up; raylib's texture mode is y-down.
                var dest = new Rectangle(r.X, CanvasSpace.Height - r.YMax, r.Width, r.Height);
                Raylib_cs.Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
            }
            Raylib_cs.Raylib.EndTextureMode();
            graphics.PresentCanvas();
        }
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return frames / seconds;
    }
}
