namespace ShellWander.Engine.Rendering;

/// <summary>RGBA8 pixels read back from a target, rows top first (as an image file stores them).</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height}", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>The pixel at (x, y), y counted from the top row.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>The pixel at canvas-style coordinates: origin bottom-left, y up.</summary>
    public Color GetPixelYUp(int x, int y) => GetPixel(x, Height - 1 - y);

    /// <summary>Counts the pixels of a rectangle (y up, in this image's pixels) for which <paramref name="test"/> holds.</summary>
    public int Count(RectF rectYUp, Func<Color, bool> test)
    {
        int x0 = Math.Max(0, (int)rectYUp.X), x1 = Math.Min(Width, (int)MathF.Ceiling(rectYUp.XMax));
        int y0 = Math.Max(0, (int)rectYUp.Y), y1 = Math.Min(Height, (int)MathF.Ceiling(rectYUp.YMax));
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(GetPixelYUp(x, y))) n++;
        return n;
    }
}
