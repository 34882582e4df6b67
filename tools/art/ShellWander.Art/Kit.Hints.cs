using SkiaSharp;
using static ShellWander.Art.Palette;

namespace ShellWander.Art;

/// <summary>The first-run hint callout: a paper card in a jade frame, its pointer wedges and the glow round what it explains.</summary>
internal static partial class Kit
{
    /// <summary>Wedge size along (length) and across (base) the direction it points.</summary>
    const int TailLength = 60, TailBase = 84;

    static void HintCallout()
    {
        CalloutBody();
        foreach (var dir in new[] { "down", "up" }) CalloutTail(dir);
        HintGlow();
    }

    /// <summary>The card: paper in a thin jade frame with a gold thread, like the prompt's frame at a small scale.</summary>
    static void CalloutBody()
    {
        const int W = 160, H = 128, rim = 12;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        using var outer = Paint.RoundRect(4, 3, W - 8, H - 9, 30);
        Paint.DropShadow(c, outer, JadeInk.WithAlpha(110), 4, 0, 3);
        using (var p = Paint.VGrad(outer.Bounds, new[] { JadeLight, Jade, JadeDark }, new[] { 0f, 0.2f, 1f })) Paint.Fill(c, outer, p);
        Paint.Grain(c, outer, 91, 26, 1, 1);
        Paint.InnerShadow(c, outer, SKColors.White.WithAlpha(90), 2, 0, 2);
        Paint.Outline(c, outer, JadeInk, 3);
        using var face = Paint.RoundRect(4 + rim, 3 + rim, W - 8 - 2 * rim, H - 9 - 2 * rim, 20);
        PaperFace(c, face, 93, new SKRect(48, 48, W - 48, H - 48));
        Paint.Outline(c, face, JadeInk.WithAlpha(150), 2);
        using var thread = Paint.RoundRect(4 + rim - 5, 3 + rim - 5, W - 8 - 2 * rim + 10, H - 9 - 2 * rim + 10, 25);
        Paint.Outline(c, thread, GoldLight.WithAlpha(190), 1.5f);
        pic.Save(Out("hint_callout"), Slice.All(48));
    }

    /// <summary>
    /// A jade wedge that pokes out from under the card towards what the hint explains: its wide end tucks under the
    /// card's frame, its rounded tip points <paramref name="dir"/>. Painted pointing down, then turned.
    /// </summary>
    static void CalloutTail(string dir)
    {
        int w = TailBase, h = TailLength;
        using var pic = new Picture(w, h);
        var c = pic.Canvas;
        c.Save();
        c.Translate(w / 2f, h / 2f);
        c.RotateDegrees(dir == "up" ? 180 : 0);
        c.Translate(-TailBase / 2f, -TailLength / 2f);
        using var wedge = new SKPath();
        float b = TailBase, l = TailLength;
        wedge.MoveTo(6, 0);
        wedge.CubicTo(16, l * 0.35f, b / 2f - 8, l - 14, b / 2f - 3, l - 6);
        wedge.QuadTo(b / 2f, l - 2, b / 2f + 3, l - 6);
        wedge.CubicTo(b / 2f + 8, l - 14, b - 16, l * 0.35f, b - 6, 0);
        wedge.Close();
        Paint.DropShadow(c, wedge, JadeInk.WithAlpha(90), 3, 0, 2);
        using (var p = Paint.VGrad(new SKRect(0, 0, b, l), JadeLight, JadeDark)) Paint.Fill(c, wedge, p);
        Paint.InnerShadow(c, wedge, SKColors.White.WithAlpha(80), 2, 0, 2);
        // a gold thread down the middle, as the card's frame has
        using var thread = new SKPath();
        thread.MoveTo(b / 2f, 4);
        thread.LineTo(b / 2f, l - 16);
        Paint.Outline(c, thread, GoldLight.WithAlpha(150), 1.5f);
        Paint.Outline(c, wedge, JadeInk, 3);
        c.Restore();
        pic.Save(Out("hint_callout_tail_" + dir));
    }

    /// <summary>A soft gold ring round a rounded rectangle, clear inside: laid over what a hint explains, pulsing.</summary>
    static void HintGlow()
    {
        const int S = 128;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        using var ring = Paint.RoundRect(18, 18, S - 36, S - 36, 30);
        using (var halo = Paint.Stroke(Gold.WithAlpha(200), 22))
        {
            halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 7);
            c.DrawPath(ring, halo);
        }
        Paint.Outline(c, ring, GoldDark, 11);
        Paint.Outline(c, ring, GoldLight, 6);
        pic.Save(Out("hint_glow"), Slice.All(52));
    }
}
