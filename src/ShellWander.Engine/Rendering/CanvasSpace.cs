using System.Numerics;

namespace ShellWander.Engine.Rendering;

/// <summary>
/// The virtual portrait canvas every screen is laid out on: 1080 x 1920 reference pixels, origin bottom-left,
/// y up. The window shows it letterboxed; input positions are in these coordinates.
/// </summary>
public static class CanvasSpace
{
    public const int Width = 1080;
    public const int Height = 1920;

    public static Vector2 Size => new(Width, Height);

    public static RectF Rect => new(0, 0, Width, Height);

    /// <summary>
    /// Where the canvas sits inside a window of the given size: the largest scale that keeps the aspect, centred;
    /// the rest are bars. Returned rectangle is in window pixels, origin top-left.
    /// </summary>
    public static RectF Letterbox(float windowWidth, float windowHeight, out float scale)
    {
        scale = MathF.Min(windowWidth / Width, windowHeight / Height);
        if (scale <= 0 || float.IsNaN(scale)) scale = 0;
        float w = Width * scale, h = Height * scale;
        return new RectF((windowWidth - w) / 2f, (windowHeight - h) / 2f, w, h);
    }

    /// <summary>Maps a window point (pixels, origin top-left, y down) to the canvas; null outside the canvas.</summary>
    public static Vector2? WindowToCanvas(Vector2 window, float windowWidth, float windowHeight)
    {
        var box = Letterbox(windowWidth, windowHeight, out float scale);
        if (scale <= 0) return null;
        float x = (window.X - box.X) / scale;
        float y = Height - (window.Y - box.Y) / scale;
        if (x < 0 || y < 0 || x > Width || y > Height) return null;
        return new Vector2(x, y);
    }
}
