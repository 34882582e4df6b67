using SkiaSharp;
using static ShellWander.Art.Palette;

namespace ShellWander.Art;

/// <summary>The tortoise's figure on the world map, seen from above with the head up (as the boot tortoise):
/// <c>tortoise_idle.png</c> and a walk cycle <c>tortoise_walk_0..5.png</c>, 256x256 each, in assets/Res/Sprites/Map/.
/// The legs move in diagonal pairs (front left with back right), the shell bobs a little on each step.</summary>
internal static class MapTortoise
{
    public const int Frames = 6;

    public static void PaintAll()
    {
        string dir = Repo.Assets("Res", "Sprites", "Map");
        Paint1(Path.Combine(dir, "tortoise_idle.png"), 0, false);
        for (int n = 0; n < Frames; n++)
            Paint1(Path.Combine(dir, $"tortoise_walk_{n}.png"), n / (float)Frames, true);
    }

    static void Paint1(string path, float phase, bool walking)
    {
        const int S = 256;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        // a: how far forward the first diagonal pair reaches (+1 fully forward); v > 0 while it swings forward
        float a = walking ? MathF.Cos(phase * MathF.PI * 2) : 0;
        float v = walking ? -MathF.Sin(phase * MathF.PI * 2) : 0;
        float bob = walking ? Math.Abs(a) : 1; // 0 when both pairs pass the middle: the shell is highest then
        float cx = 128, cy = 140;
        // the ground shadow stays put while the body bobs
        using (var sh = Paint.Solid(Outline.WithAlpha(60)))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
            c.DrawOval(128, 146, 90, 96, sh);
        }
        // front left and back right move together (stride a), the other pair opposite
        foreach (var (dx, dy, angle, stride, swing) in new[]
                 { (-64f, -50f, -40f, a, v), (64f, -50f, 40f, -a, -v), (-66f, 54f, 45f, -a, -v), (66f, 54f, -45f, a, v) })
        {
            c.Save();
            c.Translate(cx + dx * (1 + Math.Max(0, swing) * 0.06f), cy + dy - stride * 20);
            c.RotateDegrees(angle - Math.Sign(dx) * stride * 16);
            // a leg swinging forward is lifted: a little shorter from above
            float lift = walking ? Math.Max(0, swing) * 0.18f : 0;
            using var leg = new SKPath();
            leg.AddOval(new SKRect(-27 * (1 - lift), -18, 27 * (1 - lift), 18));
            Limb(c, leg);
            for (int k = -1; k <= 1; k++)
            {
                using var claw = Paint.Circle(Math.Sign(dx) * 22 * (1 - lift), k * 8, 3);
                Paint.Fill(c, claw, SkinDark);
            }
            c.Restore();
        }
        float sway = walking ? a * 4 : 0;
        using var tail = new SKPath();
        tail.MoveTo(cx - 10, cy + 80);
        tail.QuadTo(cx - 2 - sway, cy + 104, cx + 6 - sway * 1.5f, cy + 108);
        tail.QuadTo(cx + 6 - sway, cy + 94, cx + 10, cy + 80);
        tail.Close();
        Limb(c, tail);
        float hx = cx + sway * 0.5f, hy = cy - (walking ? bob * 3 : 0);
        using var head = new SKPath();
        head.AddOval(new SKRect(hx - 27, hy - 126, hx + 27, hy - 62));
        Limb(c, head);
        foreach (float ex in new[] { -11f, 11f })
        {
            using var eye = new SKPath();
            eye.AddOval(new SKRect(hx + ex - 5, hy - 112, hx + ex + 5, hy - 100));
            Paint.Fill(c, eye, Ink);
            using var glint = Paint.Circle(hx + ex - 1.5f, hy - 108, 2);
            Paint.Fill(c, glint, SKColors.White);
            using var blush = new SKPath();
            blush.AddOval(new SKRect(hx + ex * 1.7f - 6, hy - 97, hx + ex * 1.7f + 6, hy - 91));
            Paint.Fill(c, blush, RedLight.WithAlpha(120));
        }
        using var smile = new SKPath();
        smile.MoveTo(hx - 6, hy - 90);
        smile.QuadTo(hx, hy - 85, hx + 6, hy - 90);
        Paint.Outline(c, smile, Ink.WithAlpha(200), 2.5f);
        // the shell rises slightly on each step (a touch bigger and higher) and rocks with the stride
        float lift2 = walking ? (1 - bob) * 2.5f : 0;
        c.Save();
        c.RotateDegrees(walking ? a * 2.5f : 0, cx, cy);
        Kit.ShellDome(c, cx, cy - lift2, 84 + lift2 * 0.6f, 3, 92 + lift2 * 0.6f);
        c.Restore();
        pic.Save(path);
    }

    /// <summary>Warm skin with a soft shading and the dark green outline (as on the boot tortoise).</summary>
    static void Limb(SKCanvas c, SKPath path)
    {
        var b = path.Bounds;
        using (var p = Paint.Radial(b.MidX - b.Width * 0.2f, b.MidY - b.Height * 0.25f, Math.Max(b.Width, b.Height),
                   new[] { Mix(Skin, SKColors.White, 0.35f), Skin, SkinDark }, new[] { 0f, 0.45f, 1f }))
            Paint.Fill(c, path, p);
        Paint.Outline(c, path, Outline, 3);
    }
}
