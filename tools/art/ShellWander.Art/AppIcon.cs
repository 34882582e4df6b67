using SkiaSharp;
using static ShellWander.Art.Palette;

namespace ShellWander.Art;

/// <summary>
/// The program's icon: the boot tortoise on a round-cornered tile of sea, in every size a desktop asks for
/// (assets/Icons/shellwander-N.png). Painted once at 512 px and scaled down; the smallest sizes drop the wave
/// lines, which would only blur there.
/// </summary>
internal static class AppIcon
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static void PaintAll()
    {
        using var big = Paint512(waves: true);
        using var plain = Paint512(waves: false);
        foreach (int size in Sizes)
        {
            var source = size >= 48 ? big : plain;
            using var pic = new Picture(size, size);
            using var image = SKImage.FromBitmap(source.Bitmap);
            pic.Canvas.DrawImage(image, new SKRect(0, 0, 512, 512), new SKRect(0, 0, size, size),
                new SKSamplingOptions(SKCubicResampler.Mitchell), null);
            pic.Save(Repo.Assets("Icons", $"shellwander-{size}.png"));
        }
    }

    private static Picture Paint512(bool waves)
    {
        var pic = new Picture(512, 512);
        var c = pic.Canvas;
        var tile = new SKRect(16, 16, 496, 496);
        using var shape = Paint.RoundRect(tile, 104);
        Paint.DropShadow(c, shape, Ink.WithAlpha(90), 10, 0, 6);
        using (var sea = Paint.VGrad(tile, Sky, Sea)) Paint.Fill(c, shape, sea);
        if (waves)
        {
            c.Save();
            c.ClipPath(shape, SKClipOperation.Intersect, true);
            for (int row = 0; row < 4; row++)
            {
                using var wave = new SKPath();
                float y = 110 + row * 105;
                wave.MoveTo(0, y);
                for (float x = 0; x < 512; x += 64) wave.QuadTo(x + 32, y - 14, x + 64, y);
                Paint.Outline(c, wave, MoonLight.WithAlpha(90), 7);
            }
            c.Restore();
        }
        Paint.InnerShadow(c, shape, SeaShade, 18, 0, -6);
        Paint.Outline(c, shape, JadeInk, 10);
        // The tortoise fills most of the tile, nudged down a little so its head has room.
        c.Save();
        c.Translate(256 - 128 * 1.62f, 262 - 138 * 1.62f);
        c.Scale(1.62f);
        Boot.DrawTortoise(c);
        c.Restore();
        return pic;
    }

    private static readonly SKColor SeaShade = Sea.WithAlpha(160);
}
