using SkiaSharp;

namespace ShellWander.Art;

/// <summary>One picture being painted: a premultiplied RGBA bitmap with its canvas, saved as PNG.</summary>
internal sealed class Picture : IDisposable
{
    public Picture(int width, int height)
    {
        Width = width;
        Height = height;
        Bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        Bitmap.Erase(SKColors.Transparent);
        Canvas = new SKCanvas(Bitmap);
    }

    public int Width { get; }
    public int Height { get; }
    public SKBitmap Bitmap { get; }
    public SKCanvas Canvas { get; }
    public SKRect Bounds => new(0, 0, Width, Height);

    /// <summary>Writes the PNG (and, when given, the 9-slice sidecar "left right top bottom").</summary>
    public void Save(string path, Slice? slice = null)
    {
        Canvas.Flush();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var data = Bitmap.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(path))
            data.SaveTo(file);
        string side = path + ".slice";
        if (slice is { } s)
        {
            if (s.Left + s.Right >= Width || s.Top + s.Bottom >= Height)
                throw new InvalidOperationException($"{path}: slice {s} leaves no centre in {Width}x{Height}");
            File.WriteAllText(side, $"{s.Left} {s.Right} {s.Top} {s.Bottom}\n");
        }
        else if (File.Exists(side))
        {
            File.Delete(side);
        }
        Outputs.Written.Add(path);
    }

    public void Dispose()
    {
        Canvas.Dispose();
        Bitmap.Dispose();
    }
}

/// <summary>9-slice borders in pixels: the corners keep their size, edges stretch along their length, the centre both ways.</summary>
internal readonly record struct Slice(int Left, int Right, int Top, int Bottom)
{
    public static Slice All(int b) => new(b, b, b, b);
    public override string ToString() => $"{Left} {Right} {Top} {Bottom}";
}

/// <summary>Every file the current run wrote, for the summary and the determinism check.</summary>
internal static class Outputs
{
    public static readonly List<string> Written = new();
}

/// <summary>The brushes of the painted look: soft gradients, bevels, inner shadows, glossy highlights and paper grain.</summary>
internal static class Paint
{
    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath RoundRect(SKRect rect, float r) => RoundRect(rect.Left, rect.Top, rect.Width, rect.Height, r);

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    public static SKPaint Solid(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>A vertical gradient from top to bottom of <paramref name="r"/> through the given colours.</summary>
    public static SKPaint VGrad(SKRect r, params SKColor[] colours) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colours, SKShaderTileMode.Clamp),
    };

    public static SKPaint VGrad(SKRect r, SKColor[] colours, float[] stops) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colours, stops, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(float cx, float cy, float radius, SKColor[] colours, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), radius, colours, stops, SKShaderTileMode.Clamp),
    };

    public static void Fill(SKCanvas c, SKPath path, SKColor colour)
    {
        using var p = Solid(colour);
        c.DrawPath(path, p);
    }

    public static void Fill(SKCanvas c, SKPath path, SKPaint paint) => c.DrawPath(path, paint);

    public static void Outline(SKCanvas c, SKPath path, SKColor colour, float width)
    {
        using var p = Stroke(colour, width);
        c.DrawPath(path, p);
    }

    /// <summary>A soft shadow of <paramref name="path"/> cast outside it, offset by (dx, dy).</summary>
    public static void DropShadow(SKCanvas c, SKPath path, SKColor colour, float blur, float dx = 0, float dy = 0)
    {
        using var p = Solid(colour);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.Save();
        c.Translate(dx, dy);
        c.DrawPath(path, p);
        c.Restore();
    }

    /// <summary>A shadow inside <paramref name="path"/> as if its rim stood above the face, light from the top.</summary>
    public static void InnerShadow(SKCanvas c, SKPath path, SKColor colour, float blur, float dx = 0, float dy = 0)
    {
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using var ring = new SKPath();
        var b = path.Bounds;
        b.Inflate(blur * 4 + 40, blur * 4 + 40);
        ring.AddRect(b);
        using var moved = new SKPath(path);
        moved.Transform(SKMatrix.CreateTranslation(dx, dy));
        using var outside = ring.Op(moved, SKPathOp.Difference);
        using var p = Solid(colour);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        if (outside is not null) c.DrawPath(outside, p);
        c.Restore();
    }

    /// <summary>A glow along the inside of the rim (all sides) fading towards the centre.</summary>
    public static void InnerGlow(SKCanvas c, SKPath path, SKColor colour, float blur) => InnerShadow(c, path, colour, blur);

    /// <summary>The glossy top light: a lighter band clipped to the upper part of the shape.</summary>
    public static void Gloss(SKCanvas c, SKPath path, SKRect band, float radius, SKColor top, SKColor bottom)
    {
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using var g = RoundRect(band, radius);
        using var p = VGrad(band, top, bottom);
        c.DrawPath(g, p);
        c.Restore();
    }

    /// <summary>Paper or wood grain inside <paramref name="path"/>: fine fibres from seeded noise, darkening softly.</summary>
    public static void Grain(SKCanvas c, SKPath path, int seed, byte strength, float stretchX = 1, float stretchY = 1)
    {
        var b = path.Bounds;
        int w = (int)Math.Ceiling(b.Width) + 2, h = (int)Math.Ceiling(b.Height) + 2;
        using var noise = Noise.Bitmap(w, h, seed, stretchX, stretchY);
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using var p = new SKPaint { BlendMode = SKBlendMode.Multiply, Color = SKColors.White.WithAlpha(strength) };
        using var img = SKImage.FromBitmap(noise);
        c.DrawImage(img, (float)Math.Floor(b.Left) - 1, (float)Math.Floor(b.Top) - 1, new SKSamplingOptions(SKFilterMode.Linear), p);
        c.Restore();
    }

    /// <summary>Grain that fades out over <paramref name="centre"/>, the part a 9-slice stretches both ways, so a large
    /// panel shows fibres along its rim and never blown-up blotches in the middle.</summary>
    public static void GrainRim(SKCanvas c, SKPath path, SKRect centre, int seed, byte strength)
    {
        c.SaveLayer(path.Bounds, null);
        Grain(c, path, seed, strength);
        using var hole = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.DstOut, Color = SKColors.Black };
        hole.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
        c.DrawRect(centre, hole);
        c.Restore();
    }

    /// <summary>Text in the bundled font, centred on (cx, baseline).</summary>
    public static void Text(SKCanvas c, string text, float cx, float baseline, float size, SKColor colour, SKColor? outline = null, float outlineWidth = 0)
    {
        using var font = new SKFont(Fonts.Main, size) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None, Subpixel = true };
        if (outline is { } o && outlineWidth > 0)
        {
            using var sp = Stroke(o, outlineWidth);
            c.DrawText(text, cx, baseline, SKTextAlign.Center, font, sp);
        }
        using var fp = Solid(colour);
        c.DrawText(text, cx, baseline, SKTextAlign.Center, font, fp);
    }

    /// <summary>A regular hexagon (flat top when <paramref name="rotation"/> is 0) as a path.</summary>
    public static SKPath Hexagon(float cx, float cy, float r, float rotation = 0)
    {
        var p = new SKPath();
        for (int i = 0; i < 6; i++)
        {
            double a = rotation + i * Math.PI / 3;
            var pt = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }
}

/// <summary>Seeded value noise (integer hash, no global random source): the same seed always gives the same grain.</summary>
internal static class Noise
{
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    static float Lattice(int x, int y, int seed) => (Hash(x, y, seed) & 0xffff) / 65535f;

    /// <summary>Smooth value noise in 0..1 at a point, cells of size 1.</summary>
    public static float Value(float x, float y, int seed)
    {
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Lattice(x0, y0, seed), b = Lattice(x0 + 1, y0, seed);
        float c = Lattice(x0, y0 + 1, seed), d = Lattice(x0 + 1, y0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>A grey grain bitmap (white = no darkening) of fibres stretched by the given factors.</summary>
    public static SKBitmap Bitmap(int w, int h, int seed, float stretchX, float stretchY)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float fx = x / stretchX, fy = y / stretchY;
                float n = 0.5f * Value(fx / 6f, fy / 6f, seed) + 0.3f * Value(fx / 2.2f, fy / 2.2f, seed + 1)
                          + 0.2f * Value(fx, fy, seed + 2);
                byte v = (byte)Math.Clamp(Math.Round(255 - n * 255), 0, 255);
                int i = (y * w + x) * 4;
                px[i] = v; px[i + 1] = v; px[i + 2] = v; px[i + 3] = 255;
            }
        System.Runtime.InteropServices.Marshal.Copy(px, 0, bmp.GetPixels(), px.Length);
        return bmp;
    }
}

/// <summary>The bundled font (never a system font, so every machine paints the same text).</summary>
internal static class Fonts
{
    static SKTypeface? _main;

    public static SKTypeface Main => _main ??= SKTypeface.FromFile(Path.Combine(Repo.Root, "assets", "Fonts", "wqy-microhei.ttc"), 0)
        ?? throw new InvalidOperationException("assets/Fonts/wqy-microhei.ttc could not be opened");
}

/// <summary>Finds the repository root (the folder holding ShellWander.sln) from the working directory upwards.</summary>
internal static class Repo
{
    static string? _root;

    public static string Root => _root ??= Find();

    static string Find()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ShellWander.sln"))) return d.FullName;
        throw new InvalidOperationException("run the art tool inside the repository (no ShellWander.sln found above the working directory)");
    }

    public static string Assets(params string[] parts) => Path.Combine(new[] { Root, "assets" }.Concat(parts).ToArray());
}
