/*
 * Draws scenery and figure extras straight onto a caller's SKCanvas with SkiaSharp. A Theme
 * carries five colours and a list of motifs; Backdrop turns it into a card by layering gradient,
 * glow, cloud bands and motifs, with MotifLayer picking the drawing for each motif. Island stacks
 * shadow, rock, top and cloud puffs in the same back-to-front way, while Ears, Robe, Staff and the
 * like add small shapes in the figure's own units. Nothing is remembered between calls: variation
 * comes from Rnd, which hashes a seed with two indices, so the same arguments give the same
 * shapes. Later strokes cover earlier ones, so the order of calls is part of the picture, and
 * Vignette and CardGrain belong after the things they should tint.
 */
using SkiaSharp;
using static ShellWander.Art.Palette;

namespace ShellWander.Art;

/// <summary>What a painted backdrop shows besides its gradient and clouds.</summary>
internal enum Motif { Leaves, Waves, Rays, Embers, Hills, Stars, Fog, Grass, Bamboo, Reeds, Pennants, Volcano, Terraces, Halo, Sparkles, Moon }

/// <summary>A backdrop's colours (sky top, middle, ground, the glow behind the figure) and its motifs.</summary>
internal sealed record Theme(string Name, SKColor Top, SKColor Mid, SKColor Bottom, SKColor Glow, SKColor Ink, Motif[] Motifs)
{
    /// <summary>Two races: the first one's sky over the second one's ground, with the motifs of both.</summary>
    public Theme With(Theme second) => new(Name + "+" + second.Name, Top, Mix(Mid, second.Mid, 0.5f), second.Bottom,
        Mix(Glow, second.Glow, 0.5f), Mix(Ink, second.Ink, 0.5f), Motifs.Concat(second.Motifs).Distinct().ToArray());

    /// <summary>
    /// Returns a copy that keeps the colours and also the Name, so an extended theme can't be told
    /// from its base by name. Distinct drops a motif that is already there, which keeps Backdrop
    /// from painting it twice.
    /// </summary>
    public Theme Plus(params Motif[] more) => this with { Motifs = Motifs.Concat(more).Distinct().ToArray() };
}

/// <summary>The painted parts of the content pictures: card backdrops (gradient sky, clouds, element motifs,
/// vignette, grain), ground shadows, floating islands for towns and sites, and the small hand-painted extras laid on
/// emoji figures (ears, horns, robes, hats, staffs). Every random choice comes from a seeded hash.</summary>
internal static class Scene
{
    // ---------------------------------------------------------------- themes

    public static readonly Theme MetalTheme = new("metal", Hex("#fff7e3"), Hex("#f6e2ad"), Hex("#d5a95a"), Hex("#fffbe8"), Hex("#9a6a1c"), new[] { Motif.Rays });
    public static readonly Theme WoodTheme = new("wood", Hex("#f1f8e6"), Hex("#c6e6b4"), Hex("#6fae7c"), Hex("#fbfff2"), Hex("#2f7d5d"), new[] { Motif.Leaves });
    public static readonly Theme WaterTheme = new("water", Hex("#eef8fc"), Hex("#b3dcec"), Hex("#5a9fc8"), Hex("#f6fdff"), Hex("#2d6f9e"), new[] { Motif.Waves });
    public static readonly Theme FireTheme = new("fire", Hex("#fff2e0"), Hex("#f8c39a"), Hex("#d8664c"), Hex("#fff6e6"), Hex("#9e2f27"), new[] { Motif.Embers });
    public static readonly Theme EarthTheme = new("earth", Hex("#fbf1de"), Hex("#ead2a2"), Hex("#b98b57"), Hex("#fff8ea"), Hex("#7d4f2a"), new[] { Motif.Hills });
    public static readonly Theme FogTheme = new("fog", Hex("#eeebf2"), Hex("#c5bfd2"), Hex("#77708a"), Hex("#f7f5fa"), Hex("#4a445c"), new[] { Motif.Fog });

    /// <summary>
    /// The order inside a motif array is the drawing order within one pass of Backdrop: here the
    /// reeds go down first and the hills are laid over their lower stems.
    /// </summary>
    public static readonly Theme Qingtai = new("qingtai", Hex("#eef6e8"), Hex("#c9e0b4"), Hex("#6c9c6c"), Hex("#fbfff4"), Hex("#2f6b4f"), new[] { Motif.Reeds, Motif.Hills });
    public static readonly Theme Fengling = new("fengling", Hex("#e9f6fb"), Hex("#e8f0c4"), Hex("#a9c76a"), Hex("#fffff0"), Hex("#5f7d2f"), new[] { Motif.Grass });
    public static readonly Theme Fuyu = new("fuyu", Hex("#f1f9fd"), Hex("#c2e3f0"), Hex("#4f9fc6"), Hex("#ffffff"), Hex("#2d6f9e"), new[] { Motif.Waves, Motif.Pennants });
    /// <summary>
    /// Volcano stands before Embers so that the sparks float in front of the mountains.
    /// </summary>
    public static readonly Theme Chilu = new("chilu", Hex("#fbeadc"), Hex("#eab08f"), Hex("#8e4b3b"), Hex("#fff0e2"), Hex("#5e1a15"), new[] { Motif.Volcano, Motif.Embers });
    /// <summary>
    /// Both motifs belong to Backdrop's first pass, so the glow behind the figure is painted over
    /// them. This sky is dark at the top and pale at the ground, the reverse of the other themes
    /// here.
    /// </summary>
    public static readonly Theme Guanxing = new("guanxing", Hex("#3a4478"), Hex("#7a74ae"), Hex("#d4b2cf"), Hex("#fff4dc"), Hex("#232a55"), new[] { Motif.Stars, Motif.Moon });

    // ---------------------------------------------------------------- seeded numbers

    public static float Rnd(int seed, int i, int k = 0) => (Noise.Hash(i, k, seed) & 0xffff) / 65535f;

    /// <summary>
    /// Turns a text into a repeatable seed. string.GetHashCode would not do, since .NET varies it
    /// from one process to the next and the pictures would change with each run. For "ab": 17 * 31
    /// + 97 = 624, then 624 * 31 + 98 = 19442. An empty text gives 17.
    /// </summary>
    public static int Seed(string text)
    {
        // Long texts overflow an int; the wrap-around is wanted, and unchecked keeps it from
        // throwing even in a build with overflow checks on.
        unchecked
        {
            int h = 17;
            foreach (char ch in text) h = h * 31 + ch;
            // Clears the sign bit, so the seed lies between 0 and int.MaxValue.
            return h & 0x7fffffff;
        }
    }

    // ---------------------------------------------------------------- card backdrop

    /// <summary>The soft painted backdrop of a portrait card: sky gradient, a glow behind the figure centred at
    /// (gx, gy), cloud bands and the theme's motifs, all in card pixels (w x h).</summary>
    public static void Backdrop(SKCanvas c, float w, float h, Theme t, int seed, float gx, float gy)
    {
        // The steps run from back to front, and each one tints what lies below it, so moving a
        // step changes the look of the whole card.
        var all = new SKRect(0, 0, w, h);
        using (var p = Paint.VGrad(all, new[] { t.Top, t.Mid, t.Bottom }, new[] { 0f, 0.58f, 1f })) c.DrawRect(all, p);
        // Things in the sky come before the glow, which then washes over them and keeps the area
        // behind the figure calm. The test here and the one in the second loop are exact
        // opposites; a motif added to just one of them would be painted twice or not at all.
        foreach (var m in t.Motifs) if (m is Motif.Rays or Motif.Stars or Motif.Moon) MotifLayer(c, m, w, h, t, seed);
        // The glow spreads 0.62 of the card's width from (gx, gy) and reaches alpha 0 there, so
        // filling the full rectangle leaves no visible rim.
        using (var p = Paint.Radial(gx, gy, w * 0.62f, new[] { t.Glow.WithAlpha(235), t.Glow.WithAlpha(120), t.Glow.WithAlpha(0) }, new[] { 0f, 0.45f, 1f }))
            c.DrawRect(all, p);
        // far clouds high up, then the motifs, then the near cloud bank
        CloudBand(c, w, h * 0.30f, h * 0.05f, 5, SKColors.White.WithAlpha(70), seed + 1);
        // Every motif outside the first pass lands here, including any new enum member, and so
        // lies over the glow and the far clouds but under the near bank.
        foreach (var m in t.Motifs) if (m is not (Motif.Rays or Motif.Stars or Motif.Moon)) MotifLayer(c, m, w, h, t, seed);
        // The two near bands use different seeds so that their bumps don't line up. Since a band's
        // base reaches 2.5 heights below its line, this one ends at 0.80 + 2.5 * 0.07 = 0.975 of
        // the card.
        CloudBand(c, w, h * 0.80f, h * 0.07f, 6, SKColors.White.WithAlpha(95), seed + 2);
        // The lowest band reaches 0.93 + 2.5 * 0.09 = 1.155 of the height, past the bottom edge,
        // so the card ends in cloud with no gap under it.
        CloudBand(c, w, h * 0.93f, h * 0.09f, 5, SKColors.White.WithAlpha(130), seed + 3);
    }

    /// <summary>A soft darkening towards the picture's edges (no frame), over everything.</summary>
    public static void Vignette(SKCanvas c, float w, float h, SKColor ink, byte strength = 70)
    {
        // Half the diagonal, the distance from the middle to a corner. On a 300 x 400 card r is
        // 250, and the picture stays untouched within 0.55 * 250 = 137.5 pixels of the centre. As
        // that centre sits a little high, at 0.45 of the height, the bottom corners are further
        // out than the top ones and come out darker.
        float r = (float)Math.Sqrt(w * w + h * h) / 2;
        using var p = Paint.Radial(w / 2, h * 0.45f, r, new[] { ink.WithAlpha(0), ink.WithAlpha(0), ink.WithAlpha(strength) }, new[] { 0f, 0.55f, 1f });
        c.DrawRect(new SKRect(0, 0, w, h), p);
    }

    /// <summary>Light paper grain over the whole picture.</summary>
    public static void CardGrain(SKCanvas c, float w, float h, int seed, byte strength = 14)
    {
        // The grain helper works on a path, so the whole picture is handed over as one rectangle.
        using var all = new SKPath();
        all.AddRect(new SKRect(0, 0, w, h));
        Paint.Grain(c, all, seed, strength, 2.6f, 2.6f);
    }

    /// <summary>A row of cloud puffs whose flat bottom sits near <paramref name="y"/> and whose bumps rise about
    /// <paramref name="height"/>, running off both sides; drawn in one layer so overlaps keep one alpha.</summary>
    public static void CloudBand(SKCanvas c, float w, float y, float height, int puffs, SKColor colour, int seed)
    {
        // The layer's paint carries the band's alpha, which is applied once when Restore lays the
        // finished layer down: a colour with alpha 70 ends up at 70/255, about 27 percent.
        using var layer = new SKPaint { Color = SKColors.White.WithAlpha(colour.Alpha) };
        c.SaveLayer(layer);
        // Starts a tenth of the width outside each side, so the rounded ends of the band stay out
        // of sight.
        using var path = CloudPath(-w * 0.1f, w * 1.1f, y, height, puffs, seed);
        var b = path.Bounds;
        // The puffs must be opaque inside the layer. With the colour's own alpha kept here it
        // would count twice, and 27 percent would sink to about 7.
        using (var p = Paint.VGrad(b, colour.WithAlpha(255), Mix(colour.WithAlpha(255), Hex("#dfe9f2"), 0.35f))) c.DrawPath(path, p);
        c.Restore();
    }

    /// <summary>Cloud puffs between x0 and x1: circles along a baseline y with a flat base below it.</summary>
    public static SKPath CloudPath(float x0, float x1, float y, float height, int puffs, int seed)
    {
        // The caller owns the returned path and has to dispose it.
        var path = new SKPath();
        float step = (x1 - x0) / puffs;
        // Runs to puffs inclusive, so 5 puffs give 6 circles, with one at each end of the span.
        for (int i = 0; i <= puffs; i++)
        {
            // Radii range from 0.6 to 1.15 heights, and the centre moves up to a quarter step
            // either way, which breaks the even rhythm without letting neighbours change places.
            float r = height * (0.6f + 0.55f * Rnd(seed, i, 1));
            float cx = x0 + i * step + (Rnd(seed, i, 2) - 0.5f) * step * 0.5f;
            // The centre sits 0.35 r above the line, so a puff rises 1.35 r over it: at the
            // largest radius about 1.55 heights, more than the height argument suggests.
            path.AddCircle(cx, y - r * 0.35f, r);
        }
        // The slab starts slightly above the line to close gaps between small puffs, and its depth
        // swallows the lower parts of the circles, which hang 0.65 r below the line.
        path.AddRect(new SKRect(x0, y - height * 0.2f, x1, y + height * 2.5f));
        // Merges circles and slab into one outline. Simplify returns null when it fails; then the
        // unmerged path is handed out, otherwise that path is disposed here so that just one
        // object leaves the method.
        var simple = path.Simplify();
        if (simple is null) return path;
        path.Dispose();
        return simple;
    }

    /// <summary>
    /// Paints one motif in sizes relative to the card. Each case reads Rnd with third arguments of
    /// its own (Leaves 3 to 7, Waves 8, Embers 9 to 11 and so on), so motifs sharing a seed don't
    /// echo each other's positions. A new case should take numbers not used yet.
    /// </summary>
    static void MotifLayer(SKCanvas c, Motif m, float w, float h, Theme t, int seed)
    {
        switch (m)
        {
            case Motif.Rays:
            {
                // The rays are painted in a shared layer at alpha 120, so where they crowd
                // together at their origin they can't add up to a brighter spot than that.
                using var layer = new SKPaint { Color = SKColors.White.WithAlpha(120) };
                c.SaveLayer(layer);
                for (int i = 0; i < 9; i++)
                {
                    // Angles grow clockwise because y points down, so 1.5 pi is straight up. The
                    // nine rays run from 1.08 pi to 1.92 pi, the fifth (i = 4) being exactly
                    // vertical, and each is 0.05 radians wide.
                    float a0 = (float)(Math.PI * (1.08 + i * 0.105)), a1 = a0 + 0.05f;
                    using var ray = new SKPath();
                    float ox = w / 2, oy = h * 0.34f, L = h * 1.2f;
                    ray.MoveTo(ox, oy);
                    ray.LineTo(ox + L * (float)Math.Cos(a0), oy + L * (float)Math.Sin(a0));
                    ray.LineTo(ox + L * (float)Math.Cos(a1), oy + L * (float)Math.Sin(a1));
                    ray.Close();
                    // The fade ends at 0.6 L, which is 0.72 of the card's height, well before the
                    // wedge does, so its blunt end is never seen.
                    using var p = Paint.Radial(ox, oy, L * 0.6f, new[] { SKColors.White, SKColors.White.WithAlpha(0) });
                    c.DrawPath(ray, p);
                }
                c.Restore();
                // Comes after Restore so that the glints keep their own alpha and are not dimmed
                // with the rays.
                Glints(c, w, h, GoldLight, seed, 7);
                break;
            }
            case Motif.Leaves:
                for (int i = 0; i < 11; i++)
                {
                    // Even leaves fall between 0.04 and 0.26 of the width and odd ones between
                    // 0.74 and 0.96, which leaves the middle free for the figure.
                    float x = w * (i % 2 == 0 ? 0.04f + 0.22f * Rnd(seed, i, 3) : 0.74f + 0.22f * Rnd(seed, i, 3));
                    float y = h * (0.08f + 0.7f * Rnd(seed, i, 4));
                    float s = w * (0.035f + 0.03f * Rnd(seed, i, 5));
                    Leaf(c, x, y, s, 360 * Rnd(seed, i, 6), Mix(t.Ink, t.Mid, 0.35f).WithAlpha((byte)(70 + 50 * Rnd(seed, i, 7))));
                }
                break;
            case Motif.Waves:
                for (int row = 0; row < 3; row++)
                {
                    // Three rows at 0.66, 0.76 and 0.86 of the height, with alpha rising 90, 120,
                    // 150, so the water seems to come nearer towards the bottom.
                    float y = h * (0.66f + row * 0.1f);
                    using var wave = new SKPath();
                    float r = w * 0.06f;
                    // Shifts each row by up to one arc's width, so the crests of neighbouring rows
                    // don't stand in columns.
                    float off = Rnd(seed, row, 8) * r * 2;
                    // Arcs are 2 r wide and 2.2 r apart, leaving small gaps. The start left of the
                    // card makes sure the left edge is covered at any offset.
                    for (float x = -r * 2 + off; x < w + r * 2; x += r * 2.2f)
                    {
                        // Moving to the arc's left end first keeps ArcTo from drawing a line
                        // across from the previous arc. A sweep of 180 degrees from 180 is the
                        // upper half of the circle; a second arc of half the size is nested inside
                        // it.
                        wave.MoveTo(x - r, y);
                        wave.ArcTo(new SKRect(x - r, y - r, x + r, y + r), 180, 180, false);
                        wave.MoveTo(x - r * 0.5f, y);
                        wave.ArcTo(new SKRect(x - r * 0.5f, y - r * 0.5f, x + r * 0.5f, y + r * 0.5f), 180, 180, false);
                    }
                    using var p = Paint.Stroke(SKColors.White.WithAlpha((byte)(90 + row * 30)), w * 0.012f);
                    c.DrawPath(wave, p);
                }
                break;
            case Motif.Embers:
                for (int i = 0; i < 22; i++)
                {
                    float x = w * Rnd(seed, i, 9), y = h * (0.15f + 0.75f * Rnd(seed, i, 10));
                    float r = w * (0.005f + 0.01f * Rnd(seed, i, 11));
                    // The last colour has alpha 0 and its radius equals the circle's, so a spark
                    // fades out without a hard rim.
                    using var p = Paint.Radial(x, y, r * 3, new[] { GoldLight.WithAlpha(230), Gold.WithAlpha(120), RedLight.WithAlpha(0) });
                    c.DrawCircle(x, y, r * 3, p);
                }
                break;
            case Motif.Hills:
            {
                // The far ridge is painted first, at 0.72 of the height with alpha 120, then the
                // near one at 0.80 with alpha 160.
                for (int k = 0; k < 2; k++)
                {
                    using var hill = new SKPath();
                    float baseY = h * (0.72f + k * 0.08f);
                    hill.MoveTo(0, h);
                    hill.LineTo(0, baseY);
                    int n = 4;
                    for (int i = 0; i < n; i++)
                    {
                        float x0 = w * i / n, x1 = w * (i + 1) / n;
                        // Adding k to the index gives each ridge its own peaks. The value is a
                        // control point, not the summit: a quadratic curve rises about half way to
                        // it, so a control 0.07 to 0.12 of the height above the base makes a hill
                        // of roughly 0.035 to 0.06.
                        float peak = baseY - h * (0.04f + 0.05f * Rnd(seed, i, 12 + k));
                        hill.QuadTo((x0 + x1) / 2, peak - h * 0.03f, x1, baseY - h * 0.01f * Rnd(seed, i, 14));
                    }
                    hill.LineTo(w, h);
                    hill.Close();
                    var col = Mix(t.Mid, t.Bottom, 0.45f + 0.3f * k).WithAlpha((byte)(120 + 40 * k));
                    using var p = Paint.VGrad(hill.Bounds, col, Mix(col, t.Bottom, 0.5f));
                    c.DrawPath(hill, p);
                }
                break;
            }
            case Motif.Stars:
                for (int i = 0; i < 30; i++)
                {
                    float x = w * Rnd(seed, i, 15), y = h * 0.62f * Rnd(seed, i, 16);
                    // Multiplying two random numbers favours small values, so big stars are rarer
                    // than small ones. The size passes the sparkle limit of 0.011 when the product
                    // is above (0.011 - 0.006) / 0.016 = 0.3125; the rest become plain dots.
                    float s = w * (0.006f + 0.016f * Rnd(seed, i, 17) * Rnd(seed, i, 18));
                    if (s > w * 0.011f) Kit.Sparkle(c, x, y, s * 1.6f, Hex("#fff4d0").WithAlpha(220));
                    else { using var p = Paint.Solid(Hex("#fff8e6").WithAlpha((byte)(120 + 120 * Rnd(seed, i, 19)))); c.DrawCircle(x, y, s * 0.6f, p); }
                }
                break;
            case Motif.Moon:
            {
                float mx = w * 0.8f, my = h * 0.12f, mr = w * 0.07f;
                using (var glow = Paint.Radial(mx, my, mr * 3, new[] { Hex("#fff4d6").WithAlpha(120), Hex("#fff4d6").WithAlpha(0) })) c.DrawCircle(mx, my, mr * 3, glow);
                using var disc = Paint.Circle(mx, my, mr);
                // A slightly smaller disc, shifted right and up, is cut out of the moon and leaves
                // a crescent whose thick side faces down and left. If the path operation fails and
                // gives null, the soft glow remains without a moon.
                using var bite = Paint.Circle(mx + mr * 0.45f, my - mr * 0.25f, mr * 0.85f);
                using var moon = disc.Op(bite, SKPathOp.Difference);
                if (moon is not null) { using var p = Paint.VGrad(moon.Bounds, Hex("#fffbe8"), Hex("#ffe6a8")); c.DrawPath(moon, p); }
                break;
            }
            case Motif.Fog:
                for (int i = 0; i < 7; i++)
                {
                    float y = h * (0.12f + 0.12f * i);
                    // A bank starts between -0.3 and 0.7 of the width and is 0.7 to 1.2 widths
                    // long, so banks run off either side and don't look like separate bars.
                    float x = w * (Rnd(seed, i, 20) - 0.3f);
                    using var band = new SKPath();
                    band.AddRoundRect(new SKRect(x, y, x + w * (0.7f + 0.5f * Rnd(seed, i, 21)), y + h * 0.035f), h * 0.02f, h * 0.02f);
                    using var p = Paint.Solid(SKColors.White.WithAlpha((byte)(50 + 50 * Rnd(seed, i, 22))));
                    // The blur scales with the card's width and removes the outline of the rounded
                    // bar.
                    p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.012f);
                    c.DrawPath(band, p);
                }
                break;
            case Motif.Grass:
                for (int i = 0; i < 70; i++)
                {
                    float x = w * Rnd(seed, i, 23), y = h * (0.78f + 0.24f * Rnd(seed, i, 24));
                    // The lean runs from -0.24 L to 0.56 L, so most blades bend to the right, as
                    // if in a steady wind. Roots go down to 1.02 of the height, which lets some
                    // blades grow from below the edge.
                    float L = h * (0.03f + 0.04f * Rnd(seed, i, 25)), lean = (Rnd(seed, i, 26) - 0.3f) * L * 0.8f;
                    using var blade = new SKPath();
                    blade.MoveTo(x - 2.5f, y);
                    blade.QuadTo(x + lean * 0.3f, y - L * 0.6f, x + lean, y - L);
                    blade.QuadTo(x + lean * 0.3f + 2, y - L * 0.5f, x + 2.5f, y);
                    blade.Close();
                    using var p = Paint.Solid(Mix(t.Bottom, t.Ink, 0.3f * Rnd(seed, i, 27)).WithAlpha(170));
                    c.DrawPath(blade, p);
                }
                break;
            case Motif.Bamboo:
                // Two stalks stand on the left and one on the right, clear of the figure. Adding k
                // to the seed gives them different leaves.
                foreach (var (bx, lean, k) in new[] { (w * 0.08f, -0.04f, 0), (w * 0.17f, 0.03f, 1), (w * 0.9f, 0.04f, 2) })
                    BambooStalk(c, bx, h, h * 0.95f, lean, w * 0.035f, Mix(t.Ink, t.Mid, 0.4f).WithAlpha(150), seed + k);
                break;
            case Motif.Reeds:
                for (int i = 0; i < 16; i++)
                {
                    // The first eight reeds take the left margin and the other eight the right.
                    float x = i < 8 ? w * (0.02f + 0.2f * Rnd(seed, i, 28)) : w * (0.78f + 0.2f * Rnd(seed, i, 28));
                    float top = h * (0.5f + 0.2f * Rnd(seed, i, 29));
                    using var stem = new SKPath();
                    stem.MoveTo(x, h);
                    stem.QuadTo(x + 6, (top + h) / 2, x + (Rnd(seed, i, 30) - 0.5f) * 30, top);
                    using var p = Paint.Stroke(Mix(t.Ink, t.Mid, 0.45f).WithAlpha(140), w * 0.006f);
                    c.DrawPath(stem, p);
                    // Reads the stem's end point back from the path, so the seed head sits on the
                    // tip wherever the random sideways shift has put it.
                    var tip = stem.LastPoint;
                    using var head = new SKPath();
                    head.AddOval(new SKRect(tip.X - w * 0.008f, tip.Y - h * 0.035f, tip.X + w * 0.008f, tip.Y + h * 0.005f));
                    using var hp = Paint.Solid(Mix(WoodLight, t.Mid, 0.4f).WithAlpha(170));
                    c.DrawPath(head, hp);
                }
                break;
            case Motif.Pennants:
            {
                using var rope = new SKPath();
                rope.MoveTo(-10, h * 0.07f);
                rope.QuadTo(w / 2, h * 0.16f, w + 10, h * 0.06f);
                using (var rp = Paint.Stroke(WoodDark.WithAlpha(120), 2.5f)) c.DrawPath(rope, rp);
                var colours = new[] { Red, Gold, Jade, Sea, RedLight };
                // Measuring along the rope spaces the flags evenly by length, which even steps of
                // x would not do on a curve.
                using var measure = new SKPathMeasure(rope);
                // Steps 1 to 11 of 12 leave out both rope ends, which lie outside the card. The
                // tangent is dropped because the flags hang straight down whatever the slope of
                // the rope.
                for (int i = 1; i < 12; i++)
                {
                    measure.GetPositionAndTangent(measure.Length * i / 12f, out var pos, out _);
                    using var flag = new SKPath();
                    flag.MoveTo(pos.X - w * 0.025f, pos.Y);
                    flag.LineTo(pos.X + w * 0.025f, pos.Y);
                    flag.LineTo(pos.X, pos.Y + h * 0.055f);
                    flag.Close();
                    using var fp = Paint.Solid(colours[i % colours.Length].WithAlpha(170));
                    c.DrawPath(flag, fp);
                }
                break;
            }
            case Motif.Volcano:
            {
                using var mount = new SKPath();
                mount.MoveTo(-w * 0.1f, h * 0.82f);
                mount.LineTo(w * 0.22f, h * 0.5f);
                mount.LineTo(w * 0.32f, h * 0.5f);
                mount.LineTo(w * 0.62f, h * 0.82f);
                mount.Close();
                using var mount2 = new SKPath();
                mount2.MoveTo(w * 0.45f, h * 0.85f);
                mount2.LineTo(w * 0.8f, h * 0.56f);
                mount2.LineTo(w * 1.2f, h * 0.85f);
                mount2.Close();
                var col = Mix(t.Bottom, t.Mid, 0.35f).WithAlpha(150);
                // The right mountain goes first so that the volcano overlaps it. Both use the
                // gradient of the volcano's bounds, so their shading agrees at the same height.
                using (var p = Paint.VGrad(mount.Bounds, col, Mix(col, t.Bottom, 0.6f))) { c.DrawPath(mount2, p); c.DrawPath(mount, p); }
                // Centred on the crater, the middle of the flat top between 0.22 and 0.32 of the
                // width.
                using var glow = Paint.Radial(w * 0.27f, h * 0.5f, w * 0.16f, new[] { GoldLight.WithAlpha(150), RedLight.WithAlpha(60), RedLight.WithAlpha(0) });
                c.DrawCircle(w * 0.27f, h * 0.5f, w * 0.16f, glow);
                break;
            }
            case Motif.Terraces:
                for (int k = 0; k < 4; k++)
                {
                    float y = h * (0.7f + k * 0.075f);
                    using var band = new SKPath();
                    band.MoveTo(-10, y + 12);
                    // The control points lie above the ends, so a band bows upwards: its top edge
                    // is at y - 4 in the middle and its lower edge at y + 24, the same 28 pixels
                    // of thickness as at the sides. These offsets are fixed pixels and don't grow
                    // with the card.
                    band.QuadTo(w / 2, y - 20, w + 10, y + 12);
                    band.LineTo(w + 10, y + 40);
                    band.QuadTo(w / 2, y + 8, -10, y + 40);
                    band.Close();
                    using var p = Paint.Solid(Mix(JadeLight, t.Bottom, 0.2f * k).WithAlpha(150));
                    c.DrawPath(band, p);
                }
                break;
            // Draws nothing in this switch: a ring needs a centre and a radius, which MotifLayer
            // isn't given. The Halo method takes them as arguments.
            case Motif.Halo:
                break;
            case Motif.Sparkles:
                // The shifted seed keeps these glints off the ones Rays draws when a theme has
                // both motifs.
                Glints(c, w, h, SKColors.White, seed + 5, 9);
                break;
        }
    }

    /// <summary>
    /// Scatters n sparkles over the upper two thirds of the card, keeping them away from the figure
    /// in the middle.
    /// </summary>
    static void Glints(SKCanvas c, float w, float h, SKColor colour, int seed, int n)
    {
        for (int i = 0; i < n; i++)
        {
            float x = w * (0.06f + 0.88f * Rnd(seed, i, 31)), y = h * (0.06f + 0.6f * Rnd(seed, i, 32));
            // Below 0.2 of the height, a glint closer than 0.22 w to the centre line is pushed
            // outwards by that same amount. With w = 100, x = 45 moves to 23 and x = 60 to 82. The
            // result can't leave the card, as the outermost values moved, near 28 and 72, end near
            // 6 and 94.
            if (Math.Abs(x - w / 2) < w * 0.22f && y > h * 0.2f) x += x < w / 2 ? -w * 0.22f : w * 0.22f;
            Kit.Sparkle(c, x, y, w * (0.012f + 0.016f * Rnd(seed, i, 33)), colour.WithAlpha(210));
        }
    }

    /// <summary>The spirit ring behind a spirit beast: a soft jade-gold ring with a glow inside.</summary>
    public static void Halo(SKCanvas c, float cx, float cy, float r, SKColor glow)
    {
        using (var p = Paint.Radial(cx, cy, r * 1.15f, new[] { glow.WithAlpha(200), glow.WithAlpha(90), glow.WithAlpha(0) }, new[] { 0f, 0.7f, 1f }))
            c.DrawCircle(cx, cy, r * 1.15f, p);
        using var ring = Paint.Stroke(Mix(GoldLight, SKColors.White, 0.3f).WithAlpha(170), r * 0.035f);
        c.DrawCircle(cx, cy, r, ring);
        using var ring2 = Paint.Stroke(JadeLight.WithAlpha(120), r * 0.015f);
        c.DrawCircle(cx, cy, r * 0.9f, ring2);
        for (int i = 0; i < 8; i++)
        {
            // The offset of an eighth of pi turns the eight sparkles by 22.5 degrees, so none sits
            // exactly above, below or beside the centre.
            double a = i * Math.PI / 4 + Math.PI / 8;
            Kit.Sparkle(c, cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a), r * 0.05f, SKColors.White.WithAlpha(230));
        }
    }

    /// <summary>
    /// Draws a leaf 2 s long around its middle, so (x, y) is the centre and not the stalk end. The
    /// translated and rotated frame lets the shape be written lying flat, and Restore gives the
    /// caller back the old matrix.
    /// </summary>
    public static void Leaf(SKCanvas c, float x, float y, float s, float deg, SKColor colour)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(deg);
        using var leaf = new SKPath();
        leaf.MoveTo(-s, 0);
        // The control point is at 0.7 s, but the curve reaches only half of that, making the leaf
        // 0.7 s wide in all.
        leaf.QuadTo(0, -s * 0.7f, s, 0);
        leaf.QuadTo(0, s * 0.7f, -s, 0);
        leaf.Close();
        using var p = Paint.Solid(colour);
        c.DrawPath(leaf, p);
        // The vein takes half the leaf's alpha, so it stays just as faint on leaves that are
        // nearly transparent.
        using var vein = Paint.Stroke(SKColors.White.WithAlpha((byte)(colour.Alpha / 2)), s * 0.08f);
        c.DrawLine(-s * 0.8f, 0, s * 0.8f, 0, vein);
        c.Restore();
    }

    /// <summary>
    /// Builds the stalk upwards from bottom in five segments. The lean is sideways shift per unit
    /// of height: -0.04 on a stalk 1000 high moves its top 40 to the left.
    /// </summary>
    public static void BambooStalk(SKCanvas c, float x, float bottom, float height, float lean, float width, SKColor colour, int seed)
    {
        int joints = 5;
        float seg = height / joints;
        for (int i = 0; i < joints; i++)
        {
            // Each segment stops a quarter of the width short of the next one; the gap marks the
            // joint, and the node line is drawn at its lower side.
            float y0 = bottom - i * seg, y1 = y0 - seg + width * 0.25f;
            float x0 = x + lean * (bottom - y0), x1 = x + lean * (bottom - y1);
            using var stalk = new SKPath();
            stalk.MoveTo(x0 - width / 2, y0);
            stalk.LineTo(x1 - width / 2, y1);
            stalk.LineTo(x1 + width / 2, y1);
            stalk.LineTo(x0 + width / 2, y0);
            stalk.Close();
            using var p = Paint.Solid(colour);
            c.DrawPath(stalk, p);
            // Capped before the cast, because a byte would wrap: 220 + 60 = 280 would become 24
            // and the node would nearly vanish.
            using var node = Paint.Stroke(colour.WithAlpha((byte)Math.Min(255, colour.Alpha + 60)), width * 0.18f);
            c.DrawLine(x1 - width * 0.6f, y1, x1 + width * 0.6f, y1, node);
            // About half the joints get a leaf, to the right on even joints and to the left on odd
            // ones. It is set off by 1.6 widths while being 1.5 widths long each way, so its inner
            // tip just about meets the stalk.
            if (Rnd(seed, i, 34) > 0.5f)
                Leaf(c, x1 + width * 1.6f * (i % 2 == 0 ? 1 : -1), y1 + width * 0.3f, width * 1.5f, i % 2 == 0 ? 20 : 160, colour);
        }
    }

    // ---------------------------------------------------------------- ground and islands

    /// <summary>A soft oval shadow on the ground, darker in the middle.</summary>
    public static void GroundShadow(SKCanvas c, float cx, float cy, float rx, float ry, byte alpha = 90)
    {
        c.Save();
        c.Translate(cx, cy);
        // Squashing the canvas turns a round gradient into an oval one that fades evenly in both
        // directions. It divides by rx, so rx must not be zero.
        c.Scale(1, ry / rx);
        using var p = Paint.Radial(0, 0, rx, new[] { Hex("#3b2f2a").WithAlpha(alpha), Hex("#3b2f2a").WithAlpha((byte)(alpha * 0.55f)), Hex("#3b2f2a").WithAlpha(0) }, new[] { 0f, 0.55f, 1f });
        c.DrawCircle(0, 0, rx, p);
        c.Restore();
    }

    /// <summary>Colours of a floating island: the top's grass or ground (light, deep), the rock below (light, deep).</summary>
    internal sealed record IslandLook(SKColor TopLight, SKColor TopDeep, SKColor RockLight, SKColor RockDeep, bool Clouds = true);

    /// <summary>
    /// The ready-made looks leave Clouds at its default of true; an island with a bare foot needs a
    /// copy made with Clouds set to false.
    /// </summary>
    public static readonly IslandLook Moss = new(Hex("#b5db8c"), Hex("#6fae5c"), Hex("#c9ad86"), Hex("#7d5f45"));
    public static readonly IslandLook Meadow = new(Hex("#d7ea8e"), Hex("#95bf55"), Hex("#d4b98c"), Hex("#8a6a48"));
    public static readonly IslandLook Pier = new(Hex("#f4ede0"), Hex("#cfc3ac"), Hex("#b8c6cf"), Hex("#5f7686"));
    public static readonly IslandLook Lava = new(Hex("#a8857a"), Hex("#6b4a45"), Hex("#8a5a4a"), Hex("#3f2a2a"));
    public static readonly IslandLook Cloud = new(Hex("#e9ecf8"), Hex("#b9bfe0"), Hex("#c8c4e2"), Hex("#7c77a8"));
    public static readonly IslandLook Field = new(Hex("#c2e29a"), Hex("#7fb860"), Hex("#cfae84"), Hex("#80603f"));

    /// <summary>A floating island centred at cx with its top oval at cy (radii rx, ry) and a rocky underside reaching
    /// <paramref name="depth"/> below; clouds wrap its foot. Returns nothing: lay buildings on it afterwards.</summary>
    public static void Island(SKCanvas c, float cx, float cy, float rx, float ry, float depth, IslandLook look, int seed)
    {
        // Painted first and slightly lower than the rock's tip, so that it shows beneath the
        // island as if cast on ground far below.
        GroundShadow(c, cx, cy + depth * 1.05f, rx * 0.75f, rx * 0.16f, 60);
        // the rock: a lumpy cone under the top oval
        using var rock = new SKPath();
        rock.MoveTo(cx - rx, cy);
        int n = 6;
        for (int i = 1; i <= n; i++)
        {
            // Walks down the left side. The quarter sine drops steeply at first and flattens
            // towards the tip: at i = 1 the point is 0.85 rx left of the centre and about a
            // quarter of the depth down, at i = 6 it is 0.1 rx left and near full depth. The
            // random factor makes the lumps.
            float t = i / (float)n;
            float x = cx - rx + t * rx * 0.9f;
            float y = cy + depth * (float)Math.Sin(t * Math.PI / 2) * (0.85f + 0.2f * Rnd(seed, i, 40));
            rock.LineTo(x, y);
        }
        rock.LineTo(cx + rx * 0.05f, cy + depth);
        // Counts backwards so that the outline climbs from the tip to the right rim; counting up
        // would make it cross itself. The other random index keeps the two sides from matching.
        for (int i = n; i >= 1; i--)
        {
            float t = i / (float)n;
            float x = cx + rx - t * rx * 0.9f;
            float y = cy + depth * (float)Math.Sin(t * Math.PI / 2) * (0.8f + 0.2f * Rnd(seed, i, 41));
            rock.LineTo(x, y);
        }
        rock.LineTo(cx + rx, cy);
        rock.Close();
        using (var rounded = new SKPaint { IsAntialias = true, PathEffect = SKPathEffect.CreateCorner(rx * 0.08f) })
        {
            using var p = Paint.VGrad(new SKRect(cx - rx, cy, cx + rx, cy + depth), look.RockLight, look.RockDeep);
            // The corner effect rounds the outline only while it is drawn; the path itself keeps
            // its straight pieces, and those are what the clip below uses.
            p.PathEffect = SKPathEffect.CreateCorner(rx * 0.08f);
            c.DrawPath(rock, p);
        }
        // strata
        c.Save();
        // Keeps the strata and the light inside the rock, since both are drawn across its full
        // bounding width. The clip must be lifted again before the top oval and the clouds, which
        // reach beyond it.
        c.ClipPath(rock, SKClipOperation.Intersect, true);
        for (int k = 1; k <= 3; k++)
        {
            using var line = new SKPath();
            float y = cy + depth * k * 0.22f;
            line.MoveTo(cx - rx, y);
            line.QuadTo(cx, y + depth * 0.08f * (Rnd(seed, k, 42) - 0.3f), cx + rx, y - depth * 0.04f);
            using var lp = Paint.Stroke(look.RockDeep.WithAlpha(90), rx * 0.02f);
            c.DrawPath(line, lp);
        }
        using (var shade = Paint.Radial(cx - rx * 0.4f, cy, rx * 1.2f, new[] { SKColors.White.WithAlpha(60), SKColors.White.WithAlpha(0) })) c.DrawRect(new SKRect(cx - rx, cy, cx + rx, cy + depth), shade);
        c.Restore();
        // the top: a slightly domed oval with a lit rim
        using var top = new SKPath();
        // The oval is centred on the rock's flat upper edge, so its lower half hides that straight
        // line and gives the island its front rim.
        top.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        using (var p = Paint.Radial(cx - rx * 0.25f, cy - ry * 0.6f, rx * 1.2f, new[] { Mix(look.TopLight, SKColors.White, 0.25f), look.TopLight, look.TopDeep }, new[] { 0f, 0.5f, 1f }))
            c.DrawPath(top, p);
        Paint.InnerShadow(c, top, look.TopDeep.WithAlpha(150), rx * 0.03f, 0, -ry * 0.12f);
        using (var edge = Paint.Stroke(Mix(look.TopDeep, look.RockDeep, 0.5f).WithAlpha(160), rx * 0.015f)) c.DrawPath(top, edge);
        // The puffs come last because they wrap round the front of the rock. Their offsets are
        // fractions of rx across and of depth down: with rx = 100 and depth = 80 the last one sits
        // at cx + 15, cy + 73.6 with radius 14.
        if (look.Clouds)
            // Inside the island's width, so that no puff (its side balls reach 1.8 radii out) runs off the picture.
            foreach (var (dx, dy, r, k) in new[] { (-0.78f, 0.22f, 0.19f, 0), (-0.58f, 0.5f, 0.16f, 1), (0.66f, 0.46f, 0.17f, 2), (0.82f, 0.2f, 0.15f, 3), (0.15f, 0.92f, 0.14f, 4) })
                Puff(c, cx + rx * dx, cy + depth * dy, rx * r, seed + k * 7);
    }

    /// <summary>A round cloud puff: a few overlapping balls, lit from the top left.</summary>
    public static void Puff(SKCanvas c, float x, float y, float r, int seed)
    {
        using var path = new SKPath();
        path.AddCircle(x, y, r);
        path.AddCircle(x - r * 0.9f, y + r * 0.25f, r * (0.62f + 0.15f * Rnd(seed, 1, 43)));
        path.AddCircle(x + r * 0.95f, y + r * 0.2f, r * (0.66f + 0.15f * Rnd(seed, 2, 43)));
        path.AddCircle(x + r * 0.2f, y - r * 0.45f, r * 0.7f);
        // Merged into one outline so that the shadow follows the whole cloud and not each ball. If
        // merging fails, a copy is used instead of the path itself, so the two using declarations
        // dispose two different objects.
        using var shape = path.Simplify() ?? new SKPath(path);
        Paint.DropShadow(c, shape, Hex("#6f8fb5").WithAlpha(50), r * 0.12f, 0, r * 0.1f);
        using var p = Paint.Radial(x - r * 0.5f, y - r * 0.8f, r * 2.4f, new[] { SKColors.White, Hex("#f3f7fc"), Hex("#cddbea") }, new[] { 0f, 0.5f, 1f });
        c.DrawPath(shape, p);
    }

    // ---------------------------------------------------------------- painted extras on figures (figure units, 0..32)

    static SKPaint Soft(SKRect r, SKColor light, SKColor deep) => Paint.Radial(r.MidX - r.Width * 0.2f, r.Top + r.Height * 0.25f, Math.Max(r.Width, r.Height) * 1.1f,
        new[] { Mix(light, SKColors.White, 0.2f), light, deep }, new[] { 0f, 0.45f, 1f });

    /// <summary>A cross-collar robe (left over right) under a head-only emoji, in the head's units: the neck at
    /// y, the shoulders flaring out past the picture's sides and running off its bottom.</summary>
    public static void Robe(SKCanvas c, SKColor main, SKColor trim, float y = 27f)
    {
        // The figure's middle, as an emoji is 32 units wide. The body runs from -8 to 40, so its
        // sides fall outside the picture and no cut edge shows.
        const float mx = 16;
        var r = new SKRect(-8, y, 40, y + 24);
        using var body = new SKPath();
        body.MoveTo(-8, y + 26);
        body.LineTo(-8, y + 10);
        body.CubicTo(-7, y + 3.5f, -1, y + 1.2f, 6, y + 0.6f);
        body.LineTo(26, y + 0.6f);
        body.CubicTo(33, y + 1.2f, 39, y + 3.5f, 40, y + 10);
        body.LineTo(40, y + 26);
        body.Close();
        using (var p = Paint.VGrad(r, new[] { Mix(main, SKColors.White, 0.22f), main, Mix(main, Ink, 0.3f) }, new[] { 0f, 0.35f, 1f })) c.DrawPath(body, p);
        using (var p = Paint.Radial(mx - 9, y + 4, 14, new[] { SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0) })) c.DrawPath(body, p);
        Paint.InnerShadow(c, body, Mix(main, Ink, 0.55f).WithAlpha(150), 1.0f, 0, -0.8f);
        // the neck opening, then the right panel's collar under the left panel's
        using var neck = new SKPath();
        // A triangle of skin, painted before the collars so that they cover its slanted sides and
        // leave a clean V.
        neck.MoveTo(mx - 4.6f, y);
        neck.LineTo(mx + 4.6f, y);
        neck.LineTo(mx + 0.6f, y + 7.5f);
        neck.Close();
        using (var p = Paint.VGrad(neck.Bounds, Hex("#e9bfa9"), Hex("#c98f7c"))) c.DrawPath(neck, p);
        using var under = new SKPath();
        // This strip runs from the picture's right shoulder down to the left, the next one from
        // the left shoulder down to the right. The names give the paint order: under, then the
        // shadow, then over, so that the shadow falls on the lower strip where they cross.
        under.MoveTo(mx + 4.6f, y - 0.2f);
        under.LineTo(mx + 7.6f, y + 0.2f);
        under.LineTo(mx - 3.0f, y + 12.5f);
        under.LineTo(mx - 4.4f, y + 9.6f);
        under.Close();
        using var over = new SKPath();
        over.MoveTo(mx - 4.6f, y - 0.2f);
        over.LineTo(mx - 7.6f, y + 0.2f);
        over.LineTo(mx + 6.2f, y + 17);
        over.LineTo(mx + 7.8f, y + 13.6f);
        over.Close();
        using (var p = Paint.VGrad(under.Bounds, Mix(trim, Ink, 0.12f), Mix(trim, Ink, 0.28f))) c.DrawPath(under, p);
        Paint.DropShadow(c, over, Ink.WithAlpha(70), 0.6f, -0.2f, 0.4f);
        using (var p = Paint.VGrad(over.Bounds, Mix(trim, SKColors.White, 0.3f), trim)) c.DrawPath(over, p);
        using (var p = Paint.Stroke(SKColors.White.WithAlpha(90), 0.35f)) c.DrawLine(mx - 6.6f, y + 0.6f, mx + 6.4f, y + 15.6f, p);
        // a sash
        using var sash = new SKPath();
        // With the default y of 27 the sash lies between 45.5 and 48.5, below the emoji's 32
        // units, so it shows only where the caller's canvas reaches that far down.
        sash.AddRect(new SKRect(-8, y + 18.5f, 40, y + 21.5f));
        using (var p = Paint.VGrad(sash.Bounds, Mix(trim, SKColors.White, 0.15f), Mix(trim, Ink, 0.2f))) c.DrawPath(sash, p);
    }

    /// <summary>A pair of animal ears on a head whose crown is at (cx, top) and whose half-width is hw.</summary>
    public static void Ears(SKCanvas c, string kind, float cx, float top, float hw, SKColor coat, SKColor inner)
    {
        foreach (int side in new[] { -1, 1 })
        {
            c.Save();
            // Both ears share one drawing. The frame's origin is moved to the ear's base, 0.62 hw
            // from the middle and a little below the crown, so negative y points up along the ear.
            float ex = cx + side * hw * 0.62f;
            c.Translate(ex, top + 1.2f);
            // A positive angle turns clockwise on a y-down canvas, so multiplying by side tilts
            // both ears outwards.
            c.RotateDegrees(side * (kind == "rabbit" ? 8 : 18));
            using var ear = new SKPath();
            using var inside = new SKPath();
            switch (kind)
            {
                case "fox":
                case "cat":
                {
                    // The fox differs from the cat in taller, wider ears, and further down in its
                    // dark tips.
                    float h = kind == "fox" ? 7.5f : 5.8f, b = kind == "fox" ? 3.4f : 3.0f;
                    ear.MoveTo(-b, 1.5f);
                    ear.QuadTo(-b * 0.55f, -h * 0.6f, 0, -h);
                    ear.QuadTo(b * 0.55f, -h * 0.6f, b, 1.5f);
                    ear.Close();
                    inside.MoveTo(-b * 0.55f, 1.2f);
                    inside.QuadTo(-b * 0.3f, -h * 0.45f, 0, -h * 0.7f);
                    inside.QuadTo(b * 0.3f, -h * 0.45f, b * 0.55f, 1.2f);
                    inside.Close();
                    break;
                }
                case "rabbit":
                    ear.AddOval(new SKRect(-1.9f, -11.5f, 1.9f, 2));
                    inside.AddOval(new SKRect(-0.9f, -10, 0.9f, 0.5f));
                    break;
                // An unknown kind ends up here too, so a misspelt name yields round ears and no
                // error.
                default: // round ears: panda, tiger, bear
                    ear.AddCircle(0, -1.2f, 2.9f);
                    inside.AddCircle(0, -1.0f, 1.5f);
                    break;
            }
            var b2 = ear.Bounds;
            using (var p = Soft(b2, coat, Mix(coat, Ink, 0.3f))) c.DrawPath(ear, p);
            using (var p = Paint.VGrad(inside.Bounds, Mix(inner, SKColors.White, 0.2f), inner)) c.DrawPath(inside, p);
            if (kind == "fox")
            {
                using var tip = new SKPath();
                tip.MoveTo(-1.2f, -5.2f);
                // The curve peaks half way to its control, at (-5.2 - 9) / 2 = -7.1, and so stays
                // under the fox ear's own point at -7.5.
                tip.QuadTo(0, -9, 1.2f, -5.2f);
                tip.QuadTo(0, -6.2f, -1.2f, -5.2f);
                using var tp = Paint.Solid(Hex("#3b2f2a").WithAlpha(200));
                c.DrawPath(tip, tp);
            }
            c.Restore();
        }
    }

    /// <summary>Two small branching antlers rising from a head crown at (cx, top).</summary>
    public static void Antlers(SKCanvas c, float cx, float top, float hw, SKColor colour)
    {
        foreach (int side in new[] { -1, 1 })
        {
            using var a = new SKPath();
            // One path holds a main beam and two short branches, one inward and one outward.
            // Multiplying the x offsets by side mirrors the antler.
            float x = cx + side * hw * 0.45f;
            a.MoveTo(x, top + 1.5f);
            a.QuadTo(x + side * 0.6f, top - 2.5f, x + side * 2.6f, top - 5.5f);
            a.MoveTo(x + side * 0.45f, top - 1.2f);
            a.QuadTo(x - side * 0.8f, top - 3, x - side * 0.6f, top - 4.6f);
            a.MoveTo(x + side * 1.6f, top - 3.8f);
            a.QuadTo(x + side * 3.2f, top - 3.6f, x + side * 4.0f, top - 2.5f);
            // The same path is stroked twice, dark and wide first; the narrower stroke on top
            // leaves an outline of (1.25 - 0.85) / 2 = 0.2 units on each side.
            using var shadow = Paint.Stroke(Mix(colour, Ink, 0.45f), 1.25f);
            c.DrawPath(a, shadow);
            using var p = Paint.Stroke(colour, 0.85f);
            c.DrawPath(a, p);
        }
    }

    /// <summary>Two short curved dragon horns.</summary>
    public static void Horns(SKCanvas c, float cx, float top, float hw, SKColor colour)
    {
        foreach (int side in new[] { -1, 1 })
        {
            using var h = new SKPath();
            float x = cx + side * hw * 0.42f;
            // The base lies 1.8 units below the crown, so the horn overlaps the head and doesn't
            // float, while the tip ends 4.2 above it and 2 outwards.
            h.MoveTo(x - 1.1f, top + 1.8f);
            h.QuadTo(x + side * 0.2f, top - 2.2f, x + side * 2.0f, top - 4.2f);
            h.QuadTo(x + side * 1.2f, top - 1.2f, x + 1.1f, top + 1.8f);
            h.Close();
            using var p = Paint.VGrad(h.Bounds, Mix(colour, SKColors.White, 0.45f), colour);
            c.DrawPath(h, p);
        }
    }

    /// <summary>A round dab of colour on the crown (the crane's red cap).</summary>
    public static void CrownDot(SKCanvas c, float cx, float top, float r, SKColor colour)
    {
        // The light spot is moved up and left of the dot's middle, matching the light on the other
        // extras. The dot is centred on the crown, so half of it stands above the head.
        using var p = Paint.Radial(cx - r * 0.3f, top - r * 0.3f, r * 1.2f, new[] { Mix(colour, SKColors.White, 0.35f), colour });
        c.DrawCircle(cx, top, r, p);
    }

    /// <summary>A band tied round the forehead with two loose tails at the side.</summary>
    public static void Headband(SKCanvas c, float cx, float y, float hw, SKColor colour)
    {
        using var band = new SKPath();
        // The upper and lower edges follow the same curve 1.4 units apart, which keeps the band
        // equally deep all along.
        band.MoveTo(cx - hw, y + 0.6f);
        band.QuadTo(cx, y - 1.0f, cx + hw, y + 0.6f);
        band.LineTo(cx + hw, y + 2.0f);
        band.QuadTo(cx, y + 0.4f, cx - hw, y + 2.0f);
        band.Close();
        using var tails = new SKPath();
        // The tails begin 0.3 units inside the band's right end and are painted before it, so the
        // band hides where they start.
        tails.MoveTo(cx + hw - 0.3f, y + 1.2f);
        tails.QuadTo(cx + hw + 2.2f, y + 2.2f, cx + hw + 3.0f, y + 5.5f);
        tails.MoveTo(cx + hw - 0.3f, y + 1.4f);
        tails.QuadTo(cx + hw + 1.0f, y + 3.5f, cx + hw + 1.2f, y + 6.8f);
        using (var tp = Paint.Stroke(Mix(colour, Ink, 0.15f), 0.9f)) c.DrawPath(tails, tp);
        using var p = Paint.VGrad(band.Bounds, Mix(colour, SKColors.White, 0.35f), colour);
        c.DrawPath(band, p);
    }

    /// <summary>A wide conical straw hat (斗笠) sitting on a head crown at (cx, y).</summary>
    public static void ConicalHat(SKCanvas c, float cx, float y, float hw)
    {
        using var hat = new SKPath();
        hat.MoveTo(cx - hw, y + 1.5f);
        hat.QuadTo(cx - hw * 0.4f, y - 2.5f, cx, y - 6.5f);
        hat.QuadTo(cx + hw * 0.4f, y - 2.5f, cx + hw, y + 1.5f);
        // The brim sags in the middle to (1.5 + 3.0) / 2 = 2.25 units below y, which makes the hat
        // look round from the front.
        hat.QuadTo(cx, y + 3.0f, cx - hw, y + 1.5f);
        hat.Close();
        Paint.DropShadow(c, hat, Ink.WithAlpha(70), 0.6f, 0, 0.8f);
        using (var p = Paint.Radial(cx - hw * 0.3f, y - 4, hw * 1.3f, new[] { Hex("#f6dc9a"), Hex("#ddb26a"), Hex("#a97a3a") }, new[] { 0f, 0.5f, 1f })) c.DrawPath(hat, p);
        c.Save();
        c.ClipPath(hat, SKClipOperation.Intersect, true);
        for (int i = -4; i <= 4; i++)
        {
            // Nine straws fan out from the peak. Their lower ends overshoot the brim, and the
            // outermost reach 1.04 hw, so the clip is what trims them to the hat's outline.
            using var l = Paint.Stroke(Hex("#9c6c30").WithAlpha(110), 0.22f);
            c.DrawLine(cx, y - 6.5f, cx + i * hw * 0.26f, y + 3, l);
        }
        c.Restore();
    }

    /// <summary>A wooden staff or pole from (x0, y0) to (x1, y1), w thick.</summary>
    public static void Staff(SKCanvas c, float x0, float y0, float x1, float y1, float w, SKColor wood)
    {
        using var line = new SKPath();
        line.MoveTo(x0, y0);
        line.LineTo(x1, y1);
        // A wider dark stroke below the wood leaves an edge of w / 8 on each side.
        using (var s = Paint.Stroke(Mix(wood, Ink, 0.45f), w * 1.25f)) c.DrawPath(line, s);
        using (var s = Paint.Stroke(wood, w)) c.DrawPath(line, s);
        float dx = x1 - x0, dy = y1 - y0, L = (float)Math.Sqrt(dx * dx + dy * dy);
        // A step of 0.22 w at right angles to the staff, so the shine lies beside the centre line.
        // For (0, 0) to (0, 10) with w = 1 this gives nx = -0.22, to the left; swapping the ends
        // puts it on the right. The ends must differ, since L is the divisor.
        float nx = -dy / L * w * 0.22f, ny = dx / L * w * 0.22f;
        using var shine = new SKPath();
        shine.MoveTo(x0 + nx - dx * 0.02f, y0 + ny - dy * 0.02f);
        shine.LineTo(x1 + nx + dx * 0.02f, y1 + ny + dy * 0.02f);
        using (var s = Paint.Stroke(Mix(wood, SKColors.White, 0.45f).WithAlpha(160), w * 0.25f)) c.DrawPath(shine, s);
    }

    /// <summary>A bushy tail curling up from (x, y), its tip in another colour.</summary>
    public static void Tail(SKCanvas c, float x, float y, float s, SKColor coat, SKColor tip, bool right)
    {
        c.Save();
        c.Translate(x, y);
        // The tail is written curling to the right; flipping the canvas mirrors its lighting along
        // with its shape.
        if (!right) c.Scale(-1, 1);
        using var tail = new SKPath();
        tail.MoveTo(0, 0);
        tail.CubicTo(s * 0.9f, s * 0.1f, s * 1.25f, -s * 0.6f, s * 0.9f, -s * 1.15f);
        tail.CubicTo(s * 0.75f, -s * 1.35f, s * 0.45f, -s * 1.3f, s * 0.38f, -s * 1.1f);
        tail.CubicTo(s * 0.7f, -s * 0.7f, s * 0.45f, -s * 0.25f, -s * 0.05f, -s * 0.3f);
        tail.Close();
        using (var p = Paint.Radial(s * 0.5f, -s * 0.5f, s * 1.1f, new[] { Mix(coat, SKColors.White, 0.25f), coat, Mix(coat, Ink, 0.25f) }, new[] { 0f, 0.5f, 1f })) c.DrawPath(tail, p);
        c.Save();
        // The coloured tip is a soft circle larger than the tail's end, so it is clipped to the
        // tail. This inner Save has its own Restore, and the second one undoes the move and the
        // flip.
        c.ClipPath(tail, SKClipOperation.Intersect, true);
        using (var p = Paint.Radial(s * 0.7f, -s * 1.2f, s * 0.45f, new[] { Mix(tip, SKColors.White, 0.35f), tip, tip.WithAlpha(0) }, new[] { 0f, 0.7f, 1f })) c.DrawCircle(s * 0.7f, -s * 1.2f, s * 0.5f, p);
        c.Restore();
        c.Restore();
    }

    /// <summary>A round medallion (in card pixels) that holds a small emoji: the beast a human form comes from.</summary>
    public static void Medallion(SKCanvas c, float cx, float cy, float r, SKColor ring, SKColor face)
    {
        using var disc = Paint.Circle(cx, cy, r);
        Paint.DropShadow(c, disc, Ink.WithAlpha(90), r * 0.08f, 0, r * 0.06f);
        using (var p = Paint.VGrad(disc.Bounds, Mix(ring, SKColors.White, 0.35f), ring, Mix(ring, Ink, 0.35f))) c.DrawPath(disc, p);
        // The face fills 0.82 of the radius, leaving a rim: for r = 50 the face is 41 and the rim
        // 9 wide. The small emoji has to be drawn after this method, or the face would cover it.
        using var inner = Paint.Circle(cx, cy, r * 0.82f);
        using (var p = Paint.Radial(cx - r * 0.2f, cy - r * 0.3f, r, new[] { Mix(face, SKColors.White, 0.5f), face })) c.DrawPath(inner, p);
        // Shading the inside of the face after its fill makes it look sunk into the ring.
        Paint.InnerShadow(c, inner, Ink.WithAlpha(70), r * 0.06f, 0, r * 0.05f);
    }
}
