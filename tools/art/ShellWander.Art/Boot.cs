/*
 * Draws the tortoise from back to front on a 256 x 256 canvas and saves it as a PNG. PaintAll owns
 * the picture and the file, while DrawTortoise only needs a canvas, so another painter can reuse
 * it after moving or scaling its own canvas. Limb gives the legs, tail and head the same skin, and
 * Kit.ShellDome covers their inner ends last.
 */
using SkiaSharp;
using static ShellWander.Art.Palette;

namespace ShellWander.Art;

/// <summary>Paints the start-up screen's tortoise (seen from above, head up) into assets/Res/Sprites/Boot/tortoise.png.</summary>
internal static class Boot
{
    public static void PaintAll()
    {
        const int S = 256;
        using var pic = new Picture(S, S);
        DrawTortoise(pic.Canvas);
        pic.Save(Repo.Assets("Res", "Sprites", "Boot", "tortoise.png"));
    }

    /// <summary>The tortoise seen from above, head up, in a 256 x 256 box at the canvas's origin.</summary>
    public static void DrawTortoise(SKCanvas c)
    {
        float cx = 128, cy = 138;
        // legs, tail and head under the shell
        foreach (var (dx, dy, angle) in new[] { (-64f, -50f, -40f), (64f, -50f, 40f), (-66f, 54f, 45f), (66f, 54f, -45f) })
        {
            // Each leg is drawn round its own centre, so the move and turn must be undone before
            // the next leg or they would add up.
            c.Save();
            c.Translate(cx + dx, cy + dy);
            c.RotateDegrees(angle);
            using var leg = new SKPath();
            leg.AddOval(new SKRect(-27, -18, 27, 18));
            Limb(c, leg);
            // three little claws
            for (int k = -1; k <= 1; k++)
            {
                // The sign of dx puts the claws at x = -22 or 22 in the leg's own frame, near the
                // end (27 px) that faces away from the shell.
                using var claw = Paint.Circle(Math.Sign(dx) * 22, k * 8, 3);
                Paint.Fill(c, claw, SkinDark);
            }
            c.Restore();
        }
        using var tail = new SKPath();
        tail.MoveTo(cx - 10, cy + 80);
        tail.QuadTo(cx - 2, cy + 104, cx + 6, cy + 108);
        tail.QuadTo(cx + 6, cy + 94, cx + 10, cy + 80);
        tail.Close();
        Limb(c, tail);
        using var head = new SKPath();
        head.AddOval(new SKRect(cx - 27, cy - 126, cx + 27, cy - 62));
        Limb(c, head);
        foreach (float ex in new[] { -11f, 11f })
        {
            using var eye = new SKPath();
            eye.AddOval(new SKRect(cx + ex - 5, cy - 112, cx + ex + 5, cy - 100));
            Paint.Fill(c, eye, Ink);
            using var glint = Paint.Circle(cx + ex - 1.5f, cy - 108, 2);
            Paint.Fill(c, glint, SKColors.White);
            using var blush = new SKPath();
            blush.AddOval(new SKRect(cx + ex * 1.7f - 6, cy - 97, cx + ex * 1.7f + 6, cy - 91));
            Paint.Fill(c, blush, RedLight.WithAlpha(120));
        }
        using var smile = new SKPath();
        smile.MoveTo(cx - 6, cy - 90);
        smile.QuadTo(cx, cy - 85, cx + 6, cy - 90);
        Paint.Outline(c, smile, Ink.WithAlpha(200), 2.5f);
        // Drawn last to cover the roots of the limbs: the tail starts at y = 138 + 80 = 218,
        // inside the shell's lower edge at 138 + 92 = 230.
        Kit.ShellDome(c, cx, cy, 84, 3, 92);
    }

    /// <summary>Warm skin with a soft shading and the dark green outline.</summary>
    static void Limb(SKCanvas c, SKPath path)
    {
        var b = path.Bounds;
        using (var p = Paint.Radial(b.MidX - b.Width * 0.2f, b.MidY - b.Height * 0.25f, Math.Max(b.Width, b.Height),
                   new[] { Mix(Skin, SKColors.White, 0.35f), Skin, SkinDark }, new[] { 0f, 0.45f, 1f }))
            Paint.Fill(c, path, p);
        Paint.Outline(c, path, Outline, 3);
    }
}
