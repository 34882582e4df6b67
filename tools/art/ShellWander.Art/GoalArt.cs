using SkiaSharp;
using static ShellWander.Art.Palette;

namespace ShellWander.Art;

/// <summary>
/// The goal pointer of the main screen, into assets/Res/UI/Kit/: the arrow that runs along the screen's edge toward
/// an off-screen goal (pointing up; the game turns it) and the pin that stands over a goal on the screen (its tip at
/// the bottom centre). Red lacquer with a gold thread and a cream star, like the close button and the badges.
/// </summary>
internal static class GoalArt
{
    static string Out(string name) => Repo.Assets("Res", "UI", "Kit", name + ".png");

    public static void PaintAll()
    {
        Arrow();
        Pin();
    }

    /// <summary>A rounded arrowhead pointing up, 120 x 120, its point on the top edge's centre.</summary>
    static void Arrow()
    {
        const int S = 120;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        float cx = S / 2f;
        using var head = new SKPath();
        head.MoveTo(cx, 8);
        head.LineTo(S - 12, 84);
        head.QuadTo(S - 8, 94, S - 20, 96);
        head.LineTo(cx + 8, 84);
        head.QuadTo(cx, 80, cx - 8, 84);
        head.LineTo(20, 96);
        head.QuadTo(8, 94, 12, 84);
        head.Close();
        using var rounded = new SKPath();
        using (var corner = new SKPaint { PathEffect = SKPathEffect.CreateCorner(7) })
            corner.GetFillPath(head, rounded);
        Paint.DropShadow(c, rounded, Outline.WithAlpha(110), 4, 0, 4);
        using (var p = Paint.VGrad(rounded.Bounds, RedLight, Red, RedDark)) Paint.Fill(c, rounded, p);
        Paint.InnerShadow(c, rounded, RedDark.WithAlpha(150), 4, 0, -3);
        Paint.Gloss(c, rounded, new SKRect(cx - 30, 14, cx + 30, 52), 16, SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(0));
        // a gold thread inside the rim, then the warm dark outline
        using var thread = new SKPath(rounded);
        thread.Transform(SKMatrix.CreateScale(0.78f, 0.78f, cx, 64));
        Paint.Outline(c, thread, GoldLight.WithAlpha(200), 2.5f);
        Paint.Outline(c, rounded, Hex("#5e1a15"), 3.5f);
        Kit.Sparkle(c, cx, 56, 9, Hex("#fffaf0"));
        pic.Save(Out("goal_arrow"));
    }

    /// <summary>A map pin, 104 x 136: a red lacquer drop with a cream star in a gold ring, the tip at the bottom centre.</summary>
    static void Pin()
    {
        const int W = 104, H = 136;
        using var pic = new Picture(W, H);
        var c = pic.Canvas;
        float cx = W / 2f, cy = 48, r = 40, tip = H - 6;
        // the soft shadow the pin casts on the map under its tip
        using (var shadow = new SKPath())
        {
            shadow.AddOval(new SKRect(cx - 18, tip - 7, cx + 18, tip + 3));
            Paint.DropShadow(c, shadow, Outline.WithAlpha(90), 3);
        }
        using var drop = new SKPath();
        drop.MoveTo(cx, tip);
        drop.CubicTo(cx - 14, tip - 26, cx - r, cy + 30, cx - r, cy);
        drop.ArcTo(new SKRect(cx - r, cy - r, cx + r, cy + r), 180, 180, false);
        drop.CubicTo(cx + r, cy + 30, cx + 14, tip - 26, cx, tip);
        drop.Close();
        Paint.DropShadow(c, drop, Outline.WithAlpha(100), 3.5f, 0, 3);
        using (var p = Paint.VGrad(drop.Bounds, new[] { RedLight, Red, RedDark }, new[] { 0f, 0.45f, 1f })) Paint.Fill(c, drop, p);
        Paint.InnerShadow(c, drop, RedDark.WithAlpha(150), 4, 0, -3);
        Paint.Gloss(c, drop, new SKRect(cx - 28, cy - r + 4, cx + 28, cy - 8), 18, SKColors.White.WithAlpha(110), SKColors.White.WithAlpha(0));
        Paint.Outline(c, drop, Hex("#5e1a15"), 3.5f);
        // the cream face with a gold star
        using var face = Paint.Circle(cx, cy, 24);
        Paint.Fill(c, face, Hex("#fffaf0"));
        Paint.InnerShadow(c, face, WoodDark.WithAlpha(90), 3, 0, 2);
        Paint.Outline(c, face, GoldDark, 3);
        using var star = Star(cx, cy + 1, 15, 6.5f);
        using (var p = Paint.VGrad(star.Bounds, GoldLight, Gold, GoldDark)) Paint.Fill(c, star, p);
        Paint.Outline(c, star, GoldDark, 1.5f);
        pic.Save(Out("goal_pin"));
    }

    static SKPath Star(float cx, float cy, float outer, float inner)
    {
        var p = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            double a = -Math.PI / 2 + i * Math.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(cx + (float)(Math.Cos(a) * r), cy + (float)(Math.Sin(a) * r));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }
}
