/*
 * Paints small vector touches straight onto a Skia canvas: marks on portrait figures, parts of
 * item icons, and fittings for islands and map figures. The methods use the matrix their caller
 * has set, so the caller decides the unit: Portrait applies the figure's matrix around its Behind
 * and Front hooks but not around Scenery, and Diorama scales a 384-unit space to the picture.
 * Nothing is kept between calls, and methods that change matrix, clip or layer restore them before
 * returning. Scattered marks are placed with Scene.Rnd, given a fixed number per property and the
 * loop index. Later draws cover earlier ones, so the order inside a method matters.
 */
using SkiaSharp;
using static ShellWander.Art.Palette;

namespace ShellWander.Art;

// Small painted touches of single pictures. Portrait touches work in the figure's units (0..32), the others in
// picture pixels.
internal static partial class Pictures
{
    // ---------------------------------------------------------------- on figures

    /// <summary>A smudge of charcoal on a cheek.</summary>
    static void Soot(SKCanvas c, float x, float y)
    {
        // The gradient is fully clear at 1.6, inside the oval's half-width of 1.8, so the sides
        // fade without an edge. Top and bottom are cut at 1.0, where about 45 of the 120 alpha is
        // left.
        using var p = Paint.Radial(x, y, 1.6f, new[] { Hex("#4a3a35").WithAlpha(120), Hex("#4a3a35").WithAlpha(0) });
        c.DrawOval(new SKRect(x - 1.8f, y - 1.0f, x + 1.8f, y + 1.0f), p);
    }

    /// <summary>Cloud puffs round a beast's feet.</summary>
    static void Puffs(SKCanvas c, float px)
    {
        using var layer = new SKPaint { Color = SKColors.White.WithAlpha(230) };
        // The cloud is painted opaque into this layer, and the layer's alpha of 230 thins it as a
        // whole when the layer is restored.
        c.SaveLayer(layer);
        using var path = Scene.CloudPath(-2, 34, 29.5f, 3.2f, 6, 77);
        using var p = Paint.VGrad(path.Bounds, SKColors.White, Hex("#dde6f2"));
        c.Save();
        // Cuts the puffs flat at 31.5, just above the bottom of the 32-unit box, so they seem to
        // rest on the ground.
        c.ClipRect(new SKRect(-4, 20, 36, 31.5f));
        c.DrawPath(path, p);
        c.Restore();
        // The first Restore drops the clip; this one closes the layer and puts the cloud on the
        // canvas. Both are needed to leave the caller's state as it was.
        c.Restore();
    }

    /// <summary>The white spots of a sika deer along its back.</summary>
    static void DeerSpots(SKCanvas c)
    {
        using var p = Paint.Solid(Hex("#fff8ea").WithAlpha(200));
        foreach (var (x, y) in new[] { (13.5f, 15.2f), (16f, 14.6f), (18.5f, 14.9f), (21f, 15.4f), (14.8f, 17f), (17.4f, 16.6f), (20f, 17f) })
            c.DrawCircle(x, y, 0.55f, p);
    }

    /// <summary>Wind curls streaming past a roaring beast.</summary>
    static void Wind(SKCanvas c, float px)
    {
        for (int i = 0; i < 3; i++)
        {
            using var w = new SKPath();
            // Each curl starts 3.2 lower than the one before and ends one unit further left: at x
            // = 8, 7 and 6.
            float y = 6 + i * 3.2f;
            w.MoveTo(-2, y + 1);
            w.QuadTo(3, y - 0.8f, 8 - i, y + 0.3f);
            // The circle has radius 1.2 round (8 - i, y - 1). Starting at 90 degrees, its lowest
            // point, and sweeping -270 it runs up the right side, over the top and ends at the
            // left. Passing false joins it to the curve by a 0.1 line instead of starting a new
            // contour.
            w.ArcTo(new SKRect(8 - i - 1.2f, y - 2.2f, 8 - i + 1.2f, y + 0.2f), 90, -270, false);
            using var p = Paint.Stroke(SKColors.White.WithAlpha(200), 0.45f);
            c.DrawPath(w, p);
        }
    }

    /// <summary>Glowing cracks over a stone ogre's face (figure units).</summary>
    static void LavaCracks(SKCanvas c)
    {
        // One path holds three separate cracks, so the glow and the core follow exactly the same
        // lines.
        using var crack = new SKPath();
        crack.MoveTo(9, 20); crack.LineTo(11, 22.5f); crack.LineTo(10.4f, 25);
        crack.MoveTo(23, 19); crack.LineTo(21.6f, 21.8f); crack.LineTo(22.8f, 24.6f);
        crack.MoveTo(15, 4.5f); crack.LineTo(16.4f, 6.8f); crack.LineTo(15.6f, 8.6f);
        // The wide blurred stroke goes first; the thin bright core then lies on top of it.
        using (var glow = Paint.Stroke(Hex("#ffb347").WithAlpha(150), 1.4f)) { glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.5f); c.DrawPath(crack, glow); }
        using var core = Paint.Stroke(Hex("#fff0a8"), 0.45f);
        c.DrawPath(crack, core);
    }

    static void LavaCracksAt(SKCanvas c, float x, float y, float size)
    {
        c.Save();
        // Puts the middle of the 32-unit box, (16, 16), at (x, y). The shift is in the caller's
        // units, so it comes before the scale. With x = 128, y = 120 and size 160 the shift is
        // (48, 40) and the scale 5, so the crack starting at (9, 20) begins at (93, 140).
        c.Translate(x - size / 2, y - size / 2);
        c.Scale(size / 32);
        LavaCracks(c);
        c.Restore();
    }

    /// <summary>Two cold pale-blue lamps for a fog dragon's eyes.</summary>
    static void ColdEyes(SKCanvas c)
    {
        foreach (var (x, y) in new[] { (11.9f, 6.1f) })
        {
            // The glow's radius equals the circle's, so it is fully clear at the rim and leaves no
            // visible edge.
            using var p = Paint.Radial(x, y, 1.8f, new[] { SKColors.White, Hex("#a9e6ff").WithAlpha(200), Hex("#a9e6ff").WithAlpha(0) }, new[] { 0f, 0.35f, 1f });
            c.DrawCircle(x, y, 1.8f, p);
        }
    }

    /// <summary>A bottle gourd hung at the hip.</summary>
    static void Gourd(SKCanvas c, float x, float y, float r)
    {
        using var g = new SKPath();
        g.AddCircle(x, y + r * 0.9f, r);
        g.AddCircle(x, y - r * 0.5f, r * 0.68f);
        // Simplify merges the two overlapping circles into one outline and returns null when it
        // fails. The fallback is a copy, so body and g remain separate objects to dispose.
        using var body = g.Simplify() ?? new SKPath(g);
        using (var p = Paint.Radial(x - r * 0.4f, y - r * 0.3f, r * 2.2f, new[] { Hex("#f6dc8a"), Hex("#d9a84a"), Hex("#9c6c22") }, new[] { 0f, 0.5f, 1f })) c.DrawPath(body, p);
        using var cord = Paint.Stroke(Red, 0.5f);
        // The circles cross almost at y, about 0.45 r to each side, so a cord of 0.6 r overhangs
        // the waist a little at both ends.
        c.DrawLine(x - r * 0.6f, y + 0.1f, x + r * 0.6f, y + 0.1f, cord);
    }

    /// <summary>A topknot bun with a pin for the Taoist.</summary>
    static void TaoistBun(SKCanvas c)
    {
        HairBun(c, 16, 2.2f, Hex("#d8d4d0"), Hex("#a8a29c"));
        using var pin = Paint.Stroke(Hex("#b07d22"), 0.45f);
        // Drawn after the bun, which spans 13.6 to 18.4, so the pin crosses it and sticks out 0.4
        // on each side.
        c.DrawLine(13.2f, 2.6f, 18.8f, 1.6f, pin);
    }

    static void HairBun(SKCanvas c, float x, float y) => HairBun(c, x, y, Hex("#4d4548"), Hex("#2c2628"));

    static void HairBun(SKCanvas c, float x, float y, SKColor light, SKColor deep)
    {
        using var p = Paint.Radial(x - 0.8f, y - 0.9f, 3.2f, new[] { Mix(light, SKColors.White, 0.25f), light, deep }, new[] { 0f, 0.45f, 1f });
        c.DrawCircle(x, y, 2.4f, p);
        using var tie = Paint.Stroke(Hex("#d9503f"), 0.5f);
        // Angles 200 to 340 run over the top of the oval, so the tie arches across the bun's lower
        // half, its crown 0.4 above the centre.
        c.DrawArc(new SKRect(x - 2.0f, y - 0.4f, x + 2.0f, y + 3.2f), 200, 140, false, tie);
    }

    /// <summary>A plain jade hairpin through the hair.</summary>
    static void HairPin(SKCanvas c)
    {
        using var pin = Paint.Stroke(JadeLight, 0.6f);
        c.DrawLine(20, 3.4f, 26.5f, 1.2f, pin);
        using var bead = Paint.Solid(Jade);
        c.DrawCircle(26.5f, 1.2f, 0.7f, bead);
    }

    /// <summary>Cushions of moss along a gate's top beam and on its posts' feet (figure units).</summary>
    static void MossCushions(SKCanvas c)
    {
        for (int i = 0; i < 16; i++)
        {
            float x = 3 + 26 * Scene.Rnd(86, i), y = 6.2f + 1.2f * Scene.Rnd(87, i);
            // The last four cushions leave the beam for the posts: 12 and 14 go left, 13 and 15
            // right, mirrored about x = 16. With Rnd at 0.5, cushion 13 lands at x = 23, y =
            // 27.75.
            if (i >= 12) { x = i % 2 == 0 ? 8.5f + Scene.Rnd(88, i) : 23.5f - Scene.Rnd(88, i); y = 27 + 1.5f * Scene.Rnd(89, i); }
            float r = 0.9f + 0.9f * Scene.Rnd(90, i);
            using var p = Paint.Radial(x - r * 0.3f, y - r * 0.4f, r * 1.4f, new[] { Hex("#b5db8c"), Hex("#6fae5c"), Hex("#3f7d4a") }, new[] { 0f, 0.55f, 1f });
            c.DrawOval(new SKRect(x - r * 1.3f, y - r * 0.7f, x + r * 1.3f, y + r * 0.7f), p);
        }
    }

    /// <summary>Gold stars and dots scattered over a cloak (head units, below the chin).</summary>
    static void StarCloak(SKCanvas c)
    {
        for (int i = 0; i < 14; i++)
        {
            float x = -4 + 40 * Scene.Rnd(81, i), y = 29 + 18 * Scene.Rnd(82, i);
            // Keeps the strip under the chin clear: (18, 35) is dropped, (18, 41) is drawn. A
            // dropped mark is not replaced, so 14 is an upper limit.
            if (Math.Abs(x - 16) < 6 && y < 40) continue;
            if (i % 3 == 0) Kit.Sparkle(c, x, y, 1.3f, Hex("#ffe08a").WithAlpha(230));
            else { using var p = Paint.Solid(Hex("#fff4d0").WithAlpha(200)); c.DrawCircle(x, y, 0.35f, p); }
        }
    }

    /// <summary>The inside of a glass jar: a pale blue glow behind the trapped creature (card pixels).</summary>
    static void JarBack(SKCanvas c)
    {
        // Fixed to the 512-pixel card, so it belongs in a hook without the figure's matrix, such
        // as Scenery; under that matrix the numbers would be scaled again.
        using var p = Paint.Radial(256, 380, 170, new[] { Hex("#e8f6ff").WithAlpha(220), Hex("#bfe3f4").WithAlpha(120), Hex("#bfe3f4").WithAlpha(0) }, new[] { 0f, 0.6f, 1f });
        c.DrawCircle(256, 380, 170, p);
    }

    /// <summary>A falling star's glowing trail across the night (card pixels).</summary>
    static void StarFall(SKCanvas c)
    {
        using var trail = new SKPath();
        trail.MoveTo(40, 60);
        trail.QuadTo(170, 140, 300, 250);
        using var p = Paint.Stroke(Hex("#fff4d0").WithAlpha(160), 26);
        // The shader replaces the stroke's colour, but the paint's alpha still multiplies it: at
        // the bright end 160 x 200 / 255 gives about 125.
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(40, 60), new SKPoint(300, 250), new[] { Hex("#fff4d0").WithAlpha(0), Hex("#fff4d0").WithAlpha(200) }, SKShaderTileMode.Clamp);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
        c.DrawPath(trail, p);
        using var grass = new SKPath();
        // The oval is wider than the card and centred on its bottom edge, y = 640, so only its
        // upper half shows, as a hill with its crest at y = 520.
        grass.AddOval(new SKRect(-60, 520, 572, 760));
        using (var g = Paint.VGrad(grass.Bounds, Hex("#6f8f6a"), Hex("#3a4a45"))) c.DrawPath(grass, g);
        for (int i = 0; i < 60; i++)
        {
            float x = 512 * Scene.Rnd(83, i), y = 545 + 90 * Scene.Rnd(84, i);
            using var dot = Paint.Radial(x, y, 7, new[] { Hex("#fff6c8"), Hex("#ffe08a").WithAlpha(0) });
            c.DrawCircle(x, y, 7, dot);
        }
    }

    // ---------------------------------------------------------------- items (picture pixels)

    static void JadeDisc(SKCanvas c, string name)
    {
        c.Save();
        // Moves the disc's point (64, 63) to (128, 124) once scaled by 1.9. The factor stands here
        // and in Scale, and both must change together.
        c.Translate(128 - 64 * 1.9f, 124 - 63 * 1.9f);
        c.Scale(1.9f);
        Kit.JadeDisc(c, name);
        c.Restore();
    }

    /// <summary>A little heap of golden sand with glowing grains.</summary>
    static void SandHeap(SKCanvas c)
    {
        using var heap = new SKPath();
        heap.MoveTo(30, 196);
        // Both curves have a control point level with the peak at (128, 96), which keeps the top
        // rounded instead of pointed.
        heap.CubicTo(60, 120, 100, 96, 128, 96);
        heap.CubicTo(156, 96, 196, 120, 226, 196);
        heap.QuadTo(128, 214, 30, 196);
        heap.Close();
        using (var p = Paint.Radial(110, 110, 150, new[] { Hex("#fff2c2"), Hex("#f3cf78"), Hex("#c8933f") }, new[] { 0f, 0.5f, 1f })) c.DrawPath(heap, p);
        for (int i = 0; i < 26; i++)
        {
            float x = 50 + 156 * Scene.Rnd(91, i), y = 110 + 85 * Scene.Rnd(92, i);
            using var clip = new SKPath(heap);
            // The path is only a hit test here, not a canvas clip: grains centred outside the heap
            // are skipped, while one near the edge may spill up to 6 pixels over it.
            if (!clip.Contains(x, y)) continue;
            using var g = Paint.Radial(x, y, 6, new[] { SKColors.White, Hex("#fff6c8").WithAlpha(0) });
            c.DrawCircle(x, y, 6, g);
        }
    }

    /// <summary>A wooden staff with a green vine spiralling round it.</summary>
    static void VineStaff(SKCanvas c)
    {
        Scene.Staff(c, 70, 232, 186, 26, 20, Hex("#b98349"));
        using var knob = Paint.Radial(182, 28, 22, new[] { Hex("#e2b27a"), Hex("#8f5a2c") });
        c.DrawCircle(186, 28, 17, knob);
        using var vine = new SKPath();
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f;
            float x = 72 + (186 - 72) * t, y = 228 - (228 - 30) * t;
            // Three full waves from foot to top, swinging 13 pixels to each side.
            float off = 13 * (float)Math.Sin(t * Math.PI * 6);
            // (0.87, 0.5) is the unit vector square to the staff's slope of (114, -198), so the
            // vine swings straight across the wood. If the staff's ends move, this vector and the
            // vine's own end points must follow.
            var pt = new SKPoint(x + off * 0.87f, y + off * 0.5f);
            if (i == 0) vine.MoveTo(pt); else vine.LineTo(pt);
        }
        // The wide dark stroke leaves a rim of 1.75 pixels on both sides of the light one drawn
        // over it.
        using (var p = Paint.Stroke(Hex("#2f7d5d"), 6)) c.DrawPath(vine, p);
        using (var p = Paint.Stroke(Hex("#8cc98a"), 2.5f)) c.DrawPath(vine, p);
        for (int i = 0; i < 6; i++)
        {
            float t = 0.12f + i * 0.15f;
            float x = 72 + (186 - 72) * t, y = 228 - (228 - 30) * t;
            // Even leaves sit 18 pixels right at -30 degrees, odd ones 18 left at 210, so they
            // alternate up the staff.
            Scene.Leaf(c, x + (i % 2 == 0 ? 18 : -18), y + 4, 14, i % 2 == 0 ? -30 : 210, Hex("#5db58a"));
        }
    }

    /// <summary>A round red seal stamped on a letter.</summary>
    static void Seal(SKCanvas c, float x, float y)
    {
        using var p = Paint.Radial(x - 8, y - 8, 34, new[] { RedLight, Red, RedDark }, new[] { 0f, 0.5f, 1f });
        c.DrawCircle(x, y, 26, p);
        using var ring = Paint.Stroke(Hex("#fff0dc").WithAlpha(170), 3);
        c.DrawCircle(x, y, 18, ring);
        using var mark = Paint.Stroke(Hex("#fff0dc").WithAlpha(200), 4);
        // The three strokes are half transparent and drawn one by one, so they come out denser
        // where they cross.
        c.DrawLine(x - 8, y - 6, x + 8, y - 6, mark);
        c.DrawLine(x, y - 10, x, y + 10, mark);
        c.DrawLine(x - 8, y + 6, x + 8, y + 6, mark);
    }

    /// <summary>The five elements as coloured dots in a ring on a scroll's face.</summary>
    static void FiveElements(SKCanvas c)
    {
        var colours = new[] { Hex("#e8b44c"), Hex("#5db58a"), Hex("#4a9cc4"), Hex("#d9503f"), Hex("#b07a43") };
        using var ring = Paint.Stroke(Hex("#c9a86a"), 3);
        c.DrawCircle(126, 122, 42, ring);
        for (int i = 0; i < 5; i++)
        {
            // Starts at the top and steps 72 degrees clockwise, since y grows downwards, so the
            // colours appear in array order. Dot 1 is at -18 degrees, about (166, 109). A sixth
            // colour would need the loop limit and this divisor changed too.
            double a = -Math.PI / 2 + i * 2 * Math.PI / 5;
            float x = 126 + 42 * (float)Math.Cos(a), y = 122 + 42 * (float)Math.Sin(a);
            using var p = Paint.Radial(x - 4, y - 4, 16, new[] { Mix(colours[i], SKColors.White, 0.4f), colours[i] });
            c.DrawCircle(x, y, 13, p);
        }
    }

    // ---------------------------------------------------------------- islands and map figures (picture pixels)

    /// <summary>Concentric terrace lines on a site island's top.</summary>
    static void TerraceRings(SKCanvas c)
    {
        for (int k = 1; k <= 3; k++)
        {
            using var p = Paint.Stroke(Hex("#e9f6d8").WithAlpha(170), 3);
            // Uses the same centre and radii, (192, 250) and 170 x 62, that Diorama gives
            // Scene.Island, so the rings follow the rim only while both agree. The half-sizes
            // shrink from 140 x 51 to 80 x 29, keeping nearly the island's proportions.
            c.DrawOval(new SKRect(192 - 170 + k * 30, 250 - 62 + k * 11, 192 + 170 - k * 30, 250 + 62 - k * 11), p);
        }
    }

    /// <summary>Mine-cart rails running into the mine mouth.</summary>
    static void Rails(SKCanvas c)
    {
        using var sleepers = Paint.Stroke(Hex("#7d4f2a"), 5);
        for (int i = 0; i < 5; i++)
        {
            float t = i / 4f;
            // Perspective by t: from near to far the sleepers rise from y = 300 to 242, narrow
            // from 60 to 32 and drift left by 30. The rails below use the same two y values.
            float y = 300 - t * 58, half = 30 - t * 16, x = 215 - t * 30;
            c.DrawLine(x - half, y, x + half, y, sleepers);
        }
        using var rail = Paint.Stroke(Hex("#b3ab9c"), 3.5f);
        c.DrawLine(185, 300, 177, 242, rail);
        c.DrawLine(245, 300, 193, 242, rail);
    }

    /// <summary>The fog ball of the east road: grey puffs rolled into a ball, two round eyes peering out.</summary>
    static void FogBall(SKCanvas c)
    {
        using var ball = new SKPath();
        for (int i = 0; i < 9; i++)
        {
            double a = i * Math.PI * 2 / 9;
            ball.AddCircle(128 + 62 * (float)Math.Cos(a), 138 + 52 * (float)Math.Sin(a), 38 + 8 * Scene.Rnd(85, i));
        }
        // Fills the middle the ring leaves open: a puff of radius 38 set 62 from the centre stops
        // 24 pixels short of it.
        ball.AddCircle(128, 138, 70);
        using var body = ball.Simplify() ?? new SKPath(ball);
        // The drop shadow goes under the body and the inner shadow over it, because the opaque
        // fill would hide an inner shadow painted first.
        Paint.DropShadow(c, body, Hex("#3b2f2a").WithAlpha(60), 4, 0, 4);
        using (var p = Paint.Radial(105, 100, 150, new[] { Hex("#f4f2f8"), Hex("#c9c4d6"), Hex("#8d869f") }, new[] { 0f, 0.55f, 1f })) c.DrawPath(body, p);
        Paint.InnerShadow(c, body, Hex("#6e6880").WithAlpha(120), 5, 0, -4);
        foreach (float ex in new[] { 104f, 152f })
        {
            using var white = Paint.Solid(SKColors.White);
            c.DrawOval(new SKRect(ex - 16, 118, ex + 16, 154), white);
            using var pupil = Paint.Solid(Hex("#3b2f2a"));
            // Pupil and glint are both shifted right of the eye's centre, so the two eyes look the
            // same way.
            c.DrawCircle(ex + 3, 138, 10, pupil);
            using var glint = Paint.Solid(SKColors.White);
            c.DrawCircle(ex + 6, 133, 3.5f, glint);
        }
        // Comes last, so the fog lies in front of the ball's lower edge.
        FogWisps(c, 128, 215);
    }

    /// <summary>Stone steps down the island's front edge to the landing.</summary>
    static void Steps(SKCanvas c)
    {
        for (int i = 0; i < 4; i++)
        {
            // Each step is 13 lower and 6 further right but only 12 high, which leaves a one-pixel
            // gap between steps. The last spans 268 to 318 and 271 to 283.
            var r = new SKRect(250 + i * 6, 232 + i * 13, 300 + i * 6, 244 + i * 13);
            using var step = Paint.RoundRect(r, 3);
            using (var p = Paint.VGrad(r, Hex("#e2ddd2"), Hex("#a39b8c"))) c.DrawPath(step, p);
            using (var m = Paint.Solid(Hex("#8cc98a").WithAlpha(160))) c.DrawOval(new SKRect(r.Left + 4, r.Top, r.Left + 20, r.Top + 5), m);
        }
    }

    /// <summary>The warm glow round a great lamp.</summary>
    static void LampGlow(SKCanvas c, float x, float y)
    {
        // Flattened where the lamp hangs near the picture's top, so the glow fades out before the edge.
        float r = 90, squash = Math.Min(1f, (y - 2) / r);
        c.Save();
        c.Translate(x, y);
        // Scaling after the move squashes the glow about the lamp's own centre. At y = 47 the
        // factor is 0.5 and the glow spans 2 to 92; from y = 92 on it is a full circle. y must be
        // above 2, or no upright glow is left.
        c.Scale(1, squash);
        using var p = Paint.Radial(0, 0, r, new[] { Hex("#fff2b0").WithAlpha(220), Hex("#ffd27a").WithAlpha(90), Hex("#ffd27a").WithAlpha(0) }, new[] { 0f, 0.4f, 1f });
        c.DrawCircle(0, 0, r, p);
        c.Restore();
    }

    /// <summary>Low grey fog curling round a monster's feet.</summary>
    static void FogWisps(SKCanvas c, float x, float y)
    {
        using var layer = new SKPaint { Color = SKColors.White.WithAlpha(150) };
        c.SaveLayer(layer);
        using var path = Scene.CloudPath(x - 95, x + 95, y, 18, 5, 55);
        using var p = Paint.VGrad(path.Bounds, Hex("#e6e3ee"), Hex("#a9a3ba"));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2);
        c.Save();
        // Cuts the fog flat 10 pixels below its base line. The width of 256 ties the method to
        // pictures of that size.
        c.ClipRect(new SKRect(0, 0, 256, y + 10));
        c.DrawPath(path, p);
        c.Restore();
        c.Restore();
    }

    /// <summary>A clump of reeds behind a wraith.</summary>
    static void ReedClump(SKCanvas c)
    {
        for (int i = 0; i < 9; i++)
        {
            float x = 40 + i * 22 + 8 * Scene.Rnd(93, i), top = 40 + 50 * Scene.Rnd(94, i);
            using var stem = new SKPath();
            stem.MoveTo(x, 228);
            // The control point is at half height, nearly above the root, so the stem rises almost
            // straight and bends towards the tip.
            stem.QuadTo(x + 4, (top + 228) / 2, x + (Scene.Rnd(95, i) - 0.5f) * 24, top);
            using (var p = Paint.Stroke(Hex("#6f8a4a"), 3.5f)) c.DrawPath(stem, p);
            var tip = stem.LastPoint;
            using var head = Paint.Solid(Hex("#b88a55"));
            // Hung on the stem's real end point, the head reaches 2 pixels below it and so covers
            // the stroke's end.
            c.DrawOval(new SKRect(tip.X - 4.5f, tip.Y - 20, tip.X + 4.5f, tip.Y + 2), head);
        }
    }

    /// <summary>Two red glints for the sea-cliff bat's eyes.</summary>
    static void RedEyes(SKCanvas c)
    {
        foreach (var x in new[] { 128f })
        {
            using var p = Paint.Radial(x, 118, 14, new[] { Hex("#ff6a5a").WithAlpha(200), Hex("#ff6a5a").WithAlpha(0) });
            c.DrawCircle(x, 118, 14, p);
        }
    }

    /// <summary>Tall grass in front of a crouching wraith.</summary>
    static void GrassTuft(SKCanvas c)
    {
        for (int i = 0; i < 26; i++)
        {
            float x = 30 + 196 * Scene.Rnd(96, i), L = 40 + 40 * Scene.Rnd(97, i), lean = (Scene.Rnd(98, i) - 0.5f) * 30;
            using var blade = new SKPath();
            blade.MoveTo(x - 4, 232);
            // Two curves share the tip and return to a base 8 pixels wide, giving a tapering
            // blade. With x = 100, L = 60 and lean = 10 it runs from 96 and 104 at y = 232 to a
            // tip at (110, 172).
            blade.QuadTo(x + lean * 0.3f, 232 - L * 0.6f, x + lean, 232 - L);
            blade.QuadTo(x + lean * 0.3f + 3, 232 - L * 0.5f, x + 4, 232);
            blade.Close();
            // The gradient is fitted to each blade's own bounds, so short and tall blades both
            // show the full run of colour.
            using var p = Paint.VGrad(blade.Bounds, Hex("#b8d77a"), Hex("#6f9a3f"));
            c.DrawPath(blade, p);
        }
    }
}
