/*
 * Builds the whole map as one picture in memory and then cuts it into files. PaintAll calls Ground
 * for a raw pixel buffer, copies that into a bitmap, and lets Embers, PaintRoads and PaintDecor
 * draw over it in that order before the tiles and the overview are saved. The tables of towns,
 * roads, grounds and lakes steer every stage, and several methods pick entries by index or count,
 * so their order matters. Ground also hands out the coarse land field, which Free reads later to
 * keep trees and mountains on land. World y grows northwards while pixel y grows downwards, and
 * WX, WY, PX and PY convert between the two.
 */
using System.Runtime.InteropServices;
using SkiaSharp;
using static ShellWander.Art.Palette;

namespace ShellWander.Art;

/// <summary>Paints the world map (a cloud sea with grassland islands, forests, mountains, lakes and the sandy roads
/// between the five towns) into 512x512 tiles <c>map_&lt;col&gt;_&lt;row&gt;.png</c> (col from the left, row from the
/// bottom) and a 512x640 <c>map_overview.png</c> under assets/Res/Sprites/Map/. 1 world unit = 16 pixels; the picture
/// covers x -128..128 (the camera's -120..120 plus a cloud margin so the width is a whole number of tiles) and
/// y -160..160: 4096x5120, 8 x 10 tiles. Everything comes from seeded noise, so runs repeat byte for byte.</summary>
internal static class WorldMap
{
    /// <summary>
    /// The spans times Scale must stay whole multiples of TileSize, because PaintAll divides with
    /// integers and a remainder would be left out of the tiles. They must be multiples of Coarse
    /// too, so that the last grid node falls exactly on the picture's edge.
    /// </summary>
    public const int Scale = 16, MinX = -128, MaxX = 128, MinY = -160, MaxY = 160, TileSize = 512;
    const int W = (MaxX - MinX) * Scale, H = (MaxY - MinY) * Scale;
    /// <summary>
    /// Distances to every road piece are too costly for each of some 21 million pixels, so they are
    /// worked out on a grid with a sixteenth of the points and interpolated by Sample.
    /// </summary>
    const int Coarse = 4; // pixels per cell of the coarse fields

    /// <summary>
    /// Deep and Grass are the dark and light ends between which Ground shades the land near a town.
    /// </summary>
    readonly record struct Town(string Id, float X, float Y, SKColor Grass, SKColor Deep);

    /// <summary>
    /// The index is part of the meaning: 3 and 4 are singled out in the mountain and tree rules and
    /// colours, Ground shortens the reach of 3, and Embers and StarSand fetch their centres by
    /// these numbers. Add new towns at the end, or update those places.
    /// </summary>
    static readonly Town[] Towns =
    {
        new("qingtai", -85, -125, Hex("#8fc77a"), Hex("#4f9a5a")),   // moss green by the water
        new("fengling", 45, -95, Hex("#c6dc82"), Hex("#8fb35a")),    // pale steppe grass
        new("fuyu", 95, 15, Hex("#a6d68c"), Hex("#6aa878")),         // sea-green harbour lawns
        new("chilu", -70, 45, Hex("#c98a62"), Hex("#8e4a35")),       // red rock and scorched earth
        new("guanxing", 15, 135, Hex("#b9c9b0"), Hex("#7f8f9a")),    // pale high plateau stone
    };

    /// <summary>The roads the tortoise follows: the main route through the towns plus short side ways to the spawn points.</summary>
    static readonly (float X, float Y)[][] Roads =
    {
        new[] { (-85f, -125f), (-65f, -121f), (-45f, -118f), (-20f, -112f), (5f, -100f), (25f, -99f), (45f, -95f) },
        new[] { (45f, -95f), (55f, -80f), (70f, -62f), (84f, -40f), (88f, -12f), (95f, 15f) },
        new[] { (95f, 15f), (80f, 32f), (60f, 40f), (30f, 28f), (0f, 20f), (-25f, 26f), (-45f, 35f), (-70f, 45f) },
        new[] { (-70f, 45f), (-55f, 62f), (-30f, 80f), (-8f, 96f), (10f, 112f), (15f, 135f) },
        new[] { (-85f, -125f), (-98f, -110f), (-105f, -95f) },
        new[] { (-70f, 45f), (-85f, 52f), (-95f, 60f) },
        new[] { (95f, 15f), (104f, 32f), (110f, 50f) },
        new[] { (70f, -62f), (60f, -55f) },
        new[] { (88f, -12f), (85f, -5f) },
        new[] { (15f, 135f), (40f, 125f), (60f, 100f) },
    };

    /// <summary>Other places that stand on ground (spawn points, boxes) and a few extra islets: x, y, radius.</summary>
    static readonly (float X, float Y, float R)[] Grounds =
    {
        (-45, -118, 12), (5, -100, 12), (55, -80, 12), (85, -5, 10), (-45, 35, 12), (10, 112, 12), (-105, -95, 12),
        (-95, 60, 13), (110, 50, 10), (60, -55, 13), (-15, -60, 14), (20, -135, 11), (75, -125, 12), (60, 40, 12),
        (0, 20, 13), (-100, 10, 12), (-30, 80, 11), (-90, 110, 12), (60, 100, 14), (100, 140, 11),
        (-40, -75, 16), (30, -40, 18), (-20, -15, 15), (-80, -40, 14), (45, 70, 13), (-55, 130, 12), (100, -95, 9),
        (-110, 85, 9), (85, 85, 10), (-5, 55, 12),
    };

    /// <summary>Lakes: x, y, radius (kept off roads and clearings).</summary>
    static readonly (float X, float Y, float R)[] Lakes =
    {
        (-108, -112, 7), (-70, -138, 5), (-38, -70, 7), (32, -45, 8), (-15, -12, 6), (45, 72, 5), (-55, 128, 4.5f),
    };

    /// <summary>
    /// Shared by Ground, Free, Embers and StarSand: the first paints the clearing, the second keeps
    /// decor out of it, and the last two start their rings just beyond it. Changing it moves all
    /// four together.
    /// </summary>
    const float ClearR = 12; // the clear ground radius round a town, in world units

    /// <summary>
    /// Painting finishes before any old file is deleted, so an exception while painting leaves the
    /// previous map in place. One thrown during saving leaves a partial set.
    /// </summary>
    public static void PaintAll()
    {
        var t0 = System.Diagnostics.Stopwatch.StartNew();
        var px = Ground(out float[] land, out int cw, out int ch);
        using var bmp = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The buffer has four bytes per pixel in R, G, B, A order with no row padding, matching
        // the bitmap's Rgba8888 layout. Alpha is 255 throughout, so premultiplied and plain colour
        // are the same.
        Marshal.Copy(px, 0, bmp.GetPixels(), px.Length);
        using (var c = new SKCanvas(bmp))
        {
            Embers(c); // under the roads, so a crack never cuts a way
            PaintRoads(c);
            PaintDecor(c, land, cw, ch);
            c.Flush();
        }
        Console.WriteLine($"map painted in {t0.ElapsedMilliseconds} ms");
        string dir = Repo.Assets("Res", "Sprites", "Map");
        Directory.CreateDirectory(dir);
        // The pattern also matches the overview. Clearing first means that tiles from an earlier,
        // larger grid do not linger beside the new ones.
        foreach (var old in Directory.GetFiles(dir, "map_*.png")) File.Delete(old);
        int cols = W / TileSize, rows = H / TileSize;
        for (int col = 0; col < cols; col++)
            for (int row = 0; row < rows; row++)
            {
                using var tile = new Picture(TileSize, TileSize);
                // Rows count from the bottom but pixels from the top, hence the flip: row 0 starts
                // at 5120 - 512 = 4608 and row 9 at 0.
                int top = H - (row + 1) * TileSize;
                tile.Canvas.DrawBitmap(bmp, new SKRect(col * TileSize, top, (col + 1) * TileSize, top + TileSize), new SKRect(0, 0, TileSize, TileSize));
                Png.Save(tile, Path.Combine(dir, $"map_{col}_{row}.png"));
            }
        using (var ov = new Picture(512, 640))
        {
            using var img = SKImage.FromBitmap(bmp);
            // Both sides shrink by 8 (4096 to 512, 5120 to 640), so the proportions hold. If the
            // world's bounds change, the fixed overview size has to change with them.
            ov.Canvas.DrawImage(img, new SKRect(0, 0, W, H), new SKRect(0, 0, 512, 640), new SKSamplingOptions(SKCubicResampler.Mitchell), null);
            Png.Save(ov, Path.Combine(dir, "map_overview.png"));
        }
        MapTortoise.PaintAll();
    }

    // ---------------------------------------------------------------- fields

    static float Fbm(float x, float y, int seed, int oct = 4)
    {
        // Sums octaves of roughly doubled frequency and halved weight, each with its own seed,
        // then divides by the total weight (0.9375 for four octaves). The result is a weighted
        // mean, so it stays within the range of Noise.Value however many octaves are used; oct
        // must be at least 1, or this is 0 / 0.
        float s = 0, a = 0.5f, n = 0;
        for (int i = 0; i < oct; i++) { s += a * Noise.Value(x, y, seed + i * 17); n += a; x *= 2.03f; y *= 2.03f; a *= 0.5f; }
        return s / n;
    }

    /// <summary>
    /// Distance from point p to the segment a-b, not to the endless line: t is the projection along
    /// the segment, clamped to its ends. For a = (0, 0), b = (10, 0) and p = (13, 4), t clamps to 1
    /// and the result is 5.
    /// </summary>
    static float SegDist(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        // The tiny addend keeps a segment of zero length from dividing by zero; the distance is
        // then the one to point a.
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy + 1e-6f), 0, 1);
        float ex = ax + t * dx - px, ey = ay + t * dy - py;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>
    /// Smoothed road lines in the order of Roads, built together on the first RoadLine call. There
    /// is no lock: Ground makes that first call on one thread before its parallel loops start, and
    /// that order should be kept.
    /// </summary>
    static List<SKPoint>[]? _lines;

    static List<SKPoint> RoadLine(int r) => (_lines ??= Enumerable.Range(0, Roads.Length).Select(BuildRoadLine).ToArray())[r];

    /// <summary>
    /// Returns 12 points per stretch plus the final way point, so road 0 with 7 way points gives
    /// 73. Neighbouring way points must differ, since the sideways shift divides by the distance
    /// between them.
    /// </summary>
    static List<SKPoint> BuildRoadLine(int r)
    {
        // Catmull-Rom through the way points with a gentle seeded sideways wobble
        var p = Roads[r];
        var pts = new List<SKPoint>();
        for (int i = 0; i < p.Length - 1; i++)
        {
            // At either end of the road the missing neighbour is replaced by the end point itself,
            // so the spline needs no extra points outside the table.
            var p0 = p[Math.Max(0, i - 1)]; var p1 = p[i]; var p2 = p[i + 1]; var p3 = p[Math.Min(p.Length - 1, i + 2)];
            for (int k = 0; k < 12; k++)
            {
                float t = k / 12f, t2 = t * t, t3 = t2 * t;
                float x = 0.5f * (2 * p1.X + (-p0.X + p2.X) * t + (2 * p0.X - 5 * p1.X + 4 * p2.X - p3.X) * t2 + (-p0.X + 3 * p1.X - 3 * p2.X + p3.X) * t3);
                float y = 0.5f * (2 * p1.Y + (-p0.Y + p2.Y) * t + (2 * p0.Y - 5 * p1.Y + 4 * p2.Y - p3.Y) * t2 + (-p0.Y + 3 * p1.Y - 3 * p2.Y + p3.Y) * t3);
                float dx = p2.X - p1.X, dy = p2.Y - p1.Y, len = MathF.Sqrt(dx * dx + dy * dy);
                // The sine is 0 at t = 0 and greatest halfway, so the wobble fades out at each way
                // point. The road therefore still passes through the listed places, and roads that
                // share a way point still meet there.
                float wob = (Noise.Value(x / 9f, y / 9f, 700 + r) - 0.5f) * 5f * MathF.Sin(t * MathF.PI);
                // (-dy, dx) / len is the unit vector at right angles to the straight line between
                // the two way points, so the wobble pushes the road sideways and not along its
                // course.
                pts.Add(new SKPoint(x - dy / len * wob, y + dx / len * wob));
            }
        }
        // The loop stops at t = 11/12 of the last stretch, so the end point has to be added by
        // hand.
        pts.Add(new SKPoint(p[^1].X, p[^1].Y));
        return pts;
    }

    /// <summary>
    /// World and pixel conversions, with y flipped: WY(0) is 160, the northern edge, and PY(-160)
    /// is 5120, the bottom. PX and PY undo WX and WY, so a change to one pair needs the same change
    /// in the other.
    /// </summary>
    static float WX(float px) => MinX + px / Scale;
    static float WY(float py) => MaxY - py / Scale;
    static float PX(float wx) => (wx - MinX) * Scale;
    static float PY(float wy) => (MaxY - wy) * Scale;

    /// <summary>The painted ground: cloud sea, island land with cliffs, biome grass per town, lakes. Also the coarse land field.</summary>
    static byte[] Ground(out float[] landOut, out int cw, out int ch)
    {
        // One node more than there are cells, giving 1025 x 1281, so the last pixels of a row or
        // column still have a node beyond them to interpolate towards.
        cw = W / Coarse + 1; ch = H / Coarse + 1;
        var land = new float[cw * ch];
        var road = new float[cw * ch];
        var lines = Enumerable.Range(0, Roads.Length).Select(RoadLine).ToArray();
        // A lambda cannot capture an out parameter, so the width is copied to a local here and
        // again for the second loop.
        int cwl = cw;
        Parallel.For(0, ch, j =>
        {
            for (int i = 0; i < cwl; i++)
            {
                float x = WX(i * Coarse), y = WY(j * Coarse);
                // Height field: each town, ground and road gives 1 at its centre and falls off
                // linearly, and the highest value wins. 15 units from a town gives 1 - 15/30 =
                // 0.5. Points far from everything stay at -1, the floor for open sea.
                float v = -1, rd = 999;
                foreach (var t in Towns) v = Math.Max(v, 1 - Dist(x, y, t.X, t.Y) / 30f);
                foreach (var g in Grounds) v = Math.Max(v, 1 - Dist(x, y, g.X, g.Y) / (g.R * 1.6f));
                foreach (var l in lines)
                    for (int k = 0; k < l.Count - 1; k++)
                        rd = Math.Min(rd, SegDist(x, y, l[k].X, l[k].Y, l[k + 1].X, l[k + 1].Y));
                // Roads raise land as well, reaching 0 at 11 units, so a way between two islands
                // gets a strip of ground beneath it.
                v = Math.Max(v, 1 - rd / 11f);
                land[j * cwl + i] = v;
                road[j * cwl + i] = rd;
            }
        });
        landOut = land;
        var px = new byte[W * H * 4];
        var seaTop = Hex("#eaf5fb"); var seaLow = Hex("#a9d0e6"); var seaDeep = Hex("#86b6d6");
        var cliff = Hex("#a27a55"); var cliffDark = Hex("#6e4c32"); var rim = Hex("#5a4030");
        var lakeC = Hex("#5aaed4"); var lakeDeep = Hex("#3f8cbc"); var shore = Hex("#e8d9a6");
        var clear = Hex("#e6d7a4");
        int cw2 = cw;
        // Rows can run in parallel because each one writes to its own stretch of px and only reads
        // the land field and the tables.
        Parallel.For(0, H, py =>
        {
            for (int pxi = 0; pxi < W; pxi++)
            {
                float x = WX(pxi), y = WY(py);
                float n = Fbm(x / 14f, y / 14f, 11) - 0.5f;
                float fine = Fbm(x / 2.5f, y / 2.5f, 31, 3) - 0.5f;
                // Land height in this column at pixel row yy. The noise is the one at the current
                // pixel, not at yy, so the cliff search below compares heights under a single
                // offset and avoids fresh noise for each probe.
                float L(float yy) => Sample(land, cw2, pxi, yy) + n * 0.55f + fine * 0.08f;
                float here = L(py);
                SKColor col;
                // Above 0.08 is land. With no noise, a town's island ends where 1 - d/30 = 0.08,
                // at 27.6 units; the noise then frays that coast. The same threshold must be used
                // in the cliff search below.
                if (here > 0.08f)
                {
                    // blend the towns' grass by softened nearest distance
                    float wsum = 0, r = 0, g = 0, b = 0, dr = 0, dg = 0, db = 0, near = 999;
                    for (int ti = 0; ti < Towns.Length; ti++)
                    {
                        var t = Towns[ti];
                        // the red rock of the forge town reaches less far than the green lands
                        float d = Dist(x, y, t.X, t.Y) * (ti == 3 ? 1.45f : 1f) + n * 18;
                        near = Math.Min(near, Dist(x, y, t.X, t.Y));
                        float w = MathF.Exp(-d / 14f);
                        wsum += w; r += w * t.Grass.Red; g += w * t.Grass.Green; b += w * t.Grass.Blue;
                        dr += w * t.Deep.Red; dg += w * t.Deep.Green; db += w * t.Deep.Blue;
                    }
                    float shade = Math.Clamp(0.5f + (Fbm(x / 6f, y / 6f, 51) - 0.5f) * 1.6f, 0, 1);
                    // Dividing by wsum turns the weighted sums back into colours. At least 35
                    // percent of the light grass colour stays in the mix, so the darkest patches
                    // do not reach the pure Deep tone.
                    col = Lerp(new SKColor((byte)(dr / wsum), (byte)(dg / wsum), (byte)(db / wsum)), new SKColor((byte)(r / wsum), (byte)(g / wsum), (byte)(b / wsum)), 0.35f + 0.65f * shade);
                    // a lighter rim near the island edge, like sunlit grass on a brow
                    if (here < 0.16f) col = Lerp(col, Hex("#f3e6b0"), (0.16f - here) / 0.08f * 0.5f);
                    // clear ground where a town stands
                    foreach (var t in Towns)
                    {
                        float d = Dist(x, y, t.X, t.Y) + fine * 3;
                        // The clearing fades in over 2.5 units: nothing at a distance of 12, the
                        // full 0.85 from 9.5 inwards. The remaining 15 percent lets the grass tint
                        // show through.
                        if (d < ClearR) col = Lerp(col, clear, Math.Clamp((ClearR - d) / 2.5f, 0, 1) * 0.85f);
                    }
                    // lakes
                    foreach (var lk in Lakes)
                    {
                        // Noise scaled by the lake's own radius shifts the measured distance, so
                        // small and large lakes get equally uneven shores.
                        float d = Dist(x, y, lk.X, lk.Y) + (Fbm(x / 3f, y / 3f, 61) - 0.5f) * lk.R * 0.9f;
                        // Sand fills the 1.2 units outside the water. Inside, the colour deepens
                        // inwards and is fully deep once d falls to 0.375 of the radius, where the
                        // factor reaches 1.
                        if (d < lk.R + 1.2f) col = d < lk.R ? Lerp(lakeC, lakeDeep, Math.Clamp((lk.R - d) / lk.R * 1.6f, 0, 1)) : shore;
                        if (d < lk.R && d > lk.R - 0.6f) col = Lerp(col, SKColors.White, 0.35f);
                    }
                    // Lerp clamps negative amounts to 0, so the fine noise can darken the ground
                    // but not brighten it.
                    col = Lerp(col, SKColors.Black, fine * 0.18f + 0.02f);
                }
                else
                {
                    // cliff under the island's southern brow (the land lies north of this pixel)
                    float depth = -1;
                    // Looks for land above this pixel in 12-pixel steps, up to 72 pixels or 4.5
                    // world units, and keeps the nearest hit. That sets the cliff's greatest
                    // height; if nothing is found, depth stays at -1 and the pixel becomes cloud.
                    for (int k = 1; k <= 6; k++)
                        if (L(py - k * 12) > 0.08f) { depth = k * 12; break; }
                    if (depth > 0 && L(py - depth) > 0.08f)
                    {
                        float t = depth / 72f;
                        col = Lerp(cliff, cliffDark, t + fine * 0.8f);
                        // Rock bands that follow world height: y * 6 repeats about every 1.05
                        // units, or 17 pixels, and the n term bends the bands.
                        float strata = MathF.Sin((y * 6 + n * 8)) * 0.5f + 0.5f;
                        col = Lerp(col, cliffDark, strata * 0.25f);
                        // Draws a dark line right under the brow, where the height has just
                        // dropped below the land threshold but is still above 0.
                        if (depth <= 12 && here > 0.0f) col = rim;
                    }
                    else
                    {
                        float cl = Fbm(x / 26f + 40, y / 16f, 81);
                        float puff = Fbm(x / 9f, y / 6f, 91, 4);
                        col = Lerp(seaDeep, seaLow, Math.Clamp(cl * 1.8f - 0.3f, 0, 1));
                        col = Lerp(col, seaTop, Math.Clamp((puff - 0.5f) * 2.6f + 0.25f, 0, 1) * 0.8f);
                        // White grows from nothing at a height of -0.06 to 0.75 at the coast; a
                        // height of 0.01 gives half of that, 0.375.
                        if (here > -0.06f) col = Lerp(col, SKColors.White, Math.Clamp((here + 0.06f) / 0.14f, 0, 1) * 0.75f); // surf of cloud round the islands
                    }
                }
                int o = (py * W + pxi) * 4;
                px[o] = col.Red; px[o + 1] = col.Green; px[o + 2] = col.Blue; px[o + 3] = 255;
            }
        });
        return px;
    }

    /// <summary>
    /// Bilinear reading of a coarse field at a pixel position. pxi must lie within 0..W-1, as it is
    /// not clamped here; py is clamped because the cliff search asks for rows above the top edge.
    /// Capping i and j at the second-last node keeps the +1 neighbours inside the array.
    /// </summary>
    static float Sample(float[] f, int cw, int pxi, float py)
    {
        float fx = pxi / (float)Coarse, fy = Math.Clamp(py, 0, H - 1) / Coarse;
        int i = Math.Min((int)fx, cw - 2), j = Math.Min((int)fy, f.Length / cw - 2);
        float ax = fx - i, ay = fy - j;
        float a = f[j * cw + i], b = f[j * cw + i + 1], c = f[(j + 1) * cw + i], d = f[(j + 1) * cw + i + 1];
        return a + (b - a) * ax + (c - a) * ay + (a - b - c + d) * ax * ay;
    }

    static float Dist(float ax, float ay, float bx, float by) => MathF.Sqrt((ax - bx) * (ax - bx) + (ay - by) * (ay - by));

    /// <summary>
    /// Clamps t, and callers rely on this by passing amounts below 0 or above 1. The result is
    /// opaque, whatever the alpha of a and b.
    /// </summary>
    static SKColor Lerp(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new SKColor((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t));
    }

    // ---------------------------------------------------------------- roads

    static void PaintRoads(SKCanvas c)
    {
        // The passes are the outer loop so that the dark edges of all roads lie beneath all the
        // sandy fills. Painting road by road would draw one road's edge across another at a
        // junction.
        for (int pass = 0; pass < 3; pass++)
            for (int r = 0; r < Roads.Length; r++)
            {
                var line = RoadLine(r);
                using var path = new SKPath();
                path.MoveTo(PX(line[0].X), PY(line[0].Y));
                foreach (var p in line.Skip(1)) path.LineTo(PX(p.X), PY(p.Y));
                // The first four entries of Roads are the main route and get the wider stroke, so
                // side ways must stay behind them in the table.
                float wMain = r < 4 ? 34 : 24;
                using var paint = pass switch
                {
                    0 => Paint.Stroke(Hex("#9c7a4a").WithAlpha(170), wMain + 12),
                    1 => Paint.Stroke(Hex("#e2c58a"), wMain),
                    _ => Paint.Stroke(Hex("#f1dcaa").WithAlpha(200), wMain * 0.45f),
                };
                if (pass == 0) paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
                c.DrawPath(path, paint);
                if (pass == 2)
                {
                    // pebbles and wheel-less tortoise tracks: seeded dots along the way
                    using var peb = Paint.Solid(Hex("#b9955e").WithAlpha(160));
                    for (int k = 0; k < line.Count - 1; k++)
                        for (int m = 0; m < 4; m++)
                        {
                            // One hash supplies everything for a pebble: the low byte its place
                            // along the piece, the next byte its sideways shift, two higher bits
                            // its size. r * 1000 + k stays distinct between roads as long as a
                            // line has fewer than 1000 pieces.
                            uint h = Noise.Hash(r * 1000 + k, m, 501);
                            float t = (h & 255) / 255f, off = (((h >> 8) & 255) / 255f - 0.5f) * wMain * 0.8f;
                            float x = PX(line[k].X + (line[k + 1].X - line[k].X) * t), y = PY(line[k].Y + (line[k + 1].Y - line[k].Y) * t);
                            c.DrawCircle(x + off, y + off * 0.3f, 1.5f + ((h >> 16) & 3), peb);
                        }
                }
            }
    }

    // ---------------------------------------------------------------- trees, mountains, town details

    static int NearestTown(float x, float y)
    {
        // Returns an index into Towns, which the callers use to choose thresholds and colours. At
        // equal distances the lower index wins.
        int best = 0; float bd = 1e9f;
        for (int i = 0; i < Towns.Length; i++) { float d = Dist(x, y, Towns[i].X, Towns[i].Y); if (d < bd) { bd = d; best = i; } }
        return best;
    }

    /// <summary>
    /// Tells whether decor may stand at a world position. margin widens each gap by a different
    /// share: mountains pass 5 and keep 17 units from a town centre and 4.6 from a road line, trees
    /// pass 0 and keep 12 and 2.6.
    /// </summary>
    static bool Free(float x, float y, float[] land, int cw, float margin)
    {
        // Repeats the coarse noise term of Ground, with the same scale, seed and weight, so that
        // it sees the painted coast; change both together. The 0.2 below is stricter than Ground's
        // 0.08 and keeps decor back from the edge. The clamp is needed because jitter can carry x
        // past the map's side.
        float v = Sample(land, cw, (int)Math.Clamp(PX(x), 0, W - 1), PY(y)) + (Fbm(x / 14f, y / 14f, 11) - 0.5f) * 0.55f;
        if (v < 0.2f) return false;
        foreach (var t in Towns) if (Dist(x, y, t.X, t.Y) < ClearR + margin) return false;
        foreach (var lk in Lakes) if (Dist(x, y, lk.X, lk.Y) < lk.R + 2 + margin * 0.3f) return false;
        // The first 20 entries of Grounds are the places to keep open, while the later ones are
        // islets that may be overgrown. A new spawn point must go among the first 20, with this
        // count raised.
        foreach (var g in Grounds.Take(20)) if (Dist(x, y, g.X, g.Y) < 3.5f + margin * 0.3f) return false; // spawn points and boxes stay open
        for (int r = 0; r < Roads.Length; r++)
        {
            var l = RoadLine(r);
            for (int k = 0; k < l.Count - 1; k++) if (SegDist(x, y, l[k].X, l[k].Y, l[k + 1].X, l[k + 1].Y) < 2.6f + margin * 0.4f) return false;
        }
        return true;
    }

    static void PaintDecor(SKCanvas c, float[] land, int cw, int ch)
    {
        // Drawing is put off so that mountains, trees, bells and reeds can be sorted together by
        // their foot position.
        var items = new List<(float Y, Action Draw)>();
        // mountains: on a coarse jittered grid where the mountain noise is high
        for (float gy = MinY; gy < MaxY; gy += 7)
            for (float gx = MinX; gx < MaxX; gx += 7)
            {
                uint h = Noise.Hash((int)gx, (int)gy, 301);
                float x = gx + (h & 255) / 255f * 6, y = gy + ((h >> 8) & 255) / 255f * 6;
                float m = Fbm(x / 30f, y / 30f, 311);
                int town = NearestTown(x, y);
                float want = town switch { 3 => 0.57f, 4 => 0.55f, _ => 0.62f };
                // The noise test comes first because it is cheap, while Free may walk through
                // every piece of every road.
                if (m < want || !Free(x, y, land, cw, 5)) continue;
                float size = 3.5f + ((h >> 16) & 255) / 255f * 3.5f;
                // x, y, size, town and h are declared inside the loop body, so each stored action
                // keeps its own values.
                items.Add((y, () => Mountain(c, x, y, size, town, (int)h)));
            }
        // trees: fine jittered grid where the forest noise is high (few on the steppe, none on red rock)
        for (float gy = MinY; gy < MaxY; gy += 1.6f)
            for (float gx = MinX; gx < MaxX; gx += 1.6f)
            {
                // The step is 1.6 units, so whole-number casts of gx and gy alone would lose the
                // fraction that sets cells apart; multiplying by 10 first keeps it in the hash.
                uint h = Noise.Hash((int)(gx * 10), (int)(gy * 10), 401);
                float x = gx + (h & 255) / 255f * 1.5f, y = gy + ((h >> 8) & 255) / 255f * 1.5f;
                float f = Fbm(x / 16f, y / 16f, 411);
                int town = NearestTown(x, y);
                // A lower value gives denser woods. The 0.7 for town 3 makes trees rare there but
                // does not rule them out, and Tree has its own colours for that case.
                float want = town switch { 0 => 0.53f, 1 => 0.66f, 2 => 0.56f, 3 => 0.7f, _ => 0.6f };
                if (f < want || !Free(x, y, land, cw, 0)) continue;
                float size = 0.9f + ((h >> 16) & 255) / 255f * 0.7f;
                items.Add((y, () => Tree(c, x, y, size, town, (int)h)));
            }
        // town character
        var bells = new[] { (30f, -88f), (58f, -102f), (38f, -110f), (62f, -88f), (22f, -104f), (50f, -72f), (70f, -110f) };
        // The bells stand at fixed spots and skip the Free test, but they join the depth sort with
        // the rest.
        foreach (var (x, y) in bells) items.Add((y, () => WindBell(c, x, y)));
        var reeds = new List<(float, float)>();
        for (int k = 0; k < 60; k++)
        {
            uint h = Noise.Hash(k, 7, 601);
            double a = (h & 1023) / 1023.0 * Math.PI * 2;
            // Alternates between the first two lakes, 30 clumps each. The ring starts 1.2 units
            // outside the nominal radius, where Ground's sand ends before noise, and is 1.8 units
            // wide.
            var lk = Lakes[k % 2];
            float rr = lk.R + 1.2f + ((h >> 10) & 255) / 255f * 1.8f;
            reeds.Add((lk.X + (float)Math.Cos(a) * rr, lk.Y + (float)Math.Sin(a) * rr));
        }
        foreach (var (x, y) in reeds) items.Add((y, () => Reed(c, x, y)));
        items.Add((0, () => { }));
        // Draws from north to south, so whatever stands nearer the bottom of the picture overlaps
        // what is behind it. The sort is stable, so items with equal Y keep the order in which
        // they were added.
        foreach (var it in items.OrderByDescending(i => i.Y)) it.Draw();
        // Piers and star sand stay out of the sort and lie on top of all other decor.
        Piers(c);
        StarSand(c);
    }

    static void Tree(SKCanvas c, float wx, float wy, float s, int town, int h)
    {
        float x = PX(wx), y = PY(wy), r = s * Scale;
        SKColor light, mid, dark;
        switch (town)
        {
            case 3: light = Hex("#c99a5a"); mid = Hex("#9c6a3a"); dark = Hex("#5e3a22"); break; // autumn scrub by the volcano
            case 4: light = Hex("#a8d8c0"); mid = Hex("#5d9a8a"); dark = Hex("#2f5e58"); break; // blue-green pines of the height
            case 1: light = Hex("#cfe49a"); mid = Hex("#8fb55a"); dark = Hex("#4f7a3a"); break;
            default: light = Hex("#a8e0a0"); mid = Hex("#5dab6a"); dark = Hex("#2f6b4f"); break;
        }
        // a little seeded variety so a forest is not one green
        float v = ((h >> 24) & 255) / 255f;
        // The tint grows with the distance of v from 0.5: at 0.5 the colour is unchanged, and at 0
        // or 1 it moves 40 percent towards yellow-green or blue-green.
        if (town != 3) { mid = Lerp(mid, v < 0.5f ? Hex("#7fb04a") : Hex("#3f8a6a"), Math.Abs(v - 0.5f) * 0.8f); light = Lerp(light, mid, 0.15f); }
        using (var sh = Paint.Solid(Hex("#27412f").WithAlpha(70))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.25f); c.DrawOval(x + r * 0.25f, y + r * 0.55f, r * 0.95f, r * 0.5f, sh); }
        using (var trunk = Paint.Solid(Hex("#6e4a2c"))) c.DrawRect(x - r * 0.12f, y, r * 0.24f, r * 0.55f, trunk);
        using var crown = Paint.Circle(x, y - r * 0.1f, r * 0.72f);
        using (var p = Paint.Radial(x - r * 0.3f, y - r * 0.45f, r * 1.2f, new[] { light, mid, dark }, new[] { 0f, 0.5f, 1f })) Paint.Fill(c, crown, p);
        Paint.Outline(c, crown, Lerp(dark, Hex("#27412f"), 0.5f), 2f);
        using (var g = Paint.Solid(SKColors.White.WithAlpha(60))) c.DrawCircle(x - r * 0.28f, y - r * 0.42f, r * 0.2f, g);
    }

    /// <summary>
    /// (wx, wy) is the middle of the foot and s is half the width in world units. The hash makes
    /// the height 1 to about 1.39 times that half width and moves the peak up to 15 percent of it
    /// to either side.
    /// </summary>
    static void Mountain(SKCanvas c, float wx, float wy, float s, int town, int h)
    {
        float x = PX(wx), y = PY(wy), w = s * Scale, hgt = w * (1.0f + (h >> 24 & 63) / 160f);
        SKColor lit, shade, edge; bool snow;
        switch (town)
        {
            case 3: lit = Hex("#e08a5e"); shade = Hex("#9e3f2f"); edge = Hex("#5e1a15"); snow = false; break; // red rock
            case 4: lit = Hex("#d7dde8"); shade = Hex("#8f9cb5"); edge = Hex("#4f5a78"); snow = true; break;
            default: lit = Hex("#c9c0a8"); shade = Hex("#8f8672"); edge = Hex("#5a4f40"); snow = true; break;
        }
        float peakX = x + ((h >> 4) & 31) / 31f * w * 0.3f - w * 0.15f;
        using var body = new SKPath();
        body.MoveTo(x - w, y);
        body.QuadTo(x - w * 0.55f, y - hgt * 0.45f, peakX - w * 0.08f, y - hgt);
        body.QuadTo(peakX, y - hgt * 1.04f, peakX + w * 0.08f, y - hgt);
        body.QuadTo(x + w * 0.55f, y - hgt * 0.45f, x + w, y);
        body.QuadTo(x, y + w * 0.18f, x - w, y);
        body.Close();
        using (var sh = Paint.Solid(Hex("#27412f").WithAlpha(60))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8); c.DrawOval(x + w * 0.2f, y + 4, w * 1.05f, w * 0.22f, sh); }
        Paint.Fill(c, body, lit);
        c.Save();
        // The shaded face and the snow cap are drawn larger than the mountain and cut to its
        // outline here, so their outer corners need not follow the curve.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using (var right = new SKPath())
        {
            right.MoveTo(peakX, y - hgt * 1.1f);
            right.LineTo(x + w * 1.2f, y - hgt * 0.2f);
            right.LineTo(x + w * 1.2f, y + w);
            right.LineTo(peakX - w * 0.1f, y + w);
            right.QuadTo(peakX + w * 0.15f, y - hgt * 0.5f, peakX, y - hgt * 1.1f);
            Paint.Fill(c, right, shade);
        }
        if (snow)
        {
            using var cap = new SKPath();
            cap.MoveTo(peakX - w * 0.4f, y - hgt * 0.62f);
            cap.LineTo(peakX - w * 0.2f, y - hgt * 0.7f);
            cap.LineTo(peakX - w * 0.05f, y - hgt * 0.6f);
            cap.LineTo(peakX + w * 0.15f, y - hgt * 0.72f);
            cap.LineTo(peakX + w * 0.42f, y - hgt * 0.6f);
            cap.LineTo(peakX + w * 0.3f, y - hgt * 1.2f);
            cap.LineTo(peakX - w * 0.3f, y - hgt * 1.2f);
            cap.Close();
            Paint.Fill(c, cap, Hex("#fbfaf4").WithAlpha(235));
        }
        c.Restore();
        // Must come after Restore, or the clip would cut away the outer half of the stroke.
        Paint.Outline(c, body, edge, 3f);
    }

    static void WindBell(SKCanvas c, float wx, float wy)
    {
        // The point given is the foot of the pole. All sizes here are plain pixels, so a change of
        // Scale would not resize the bell stand.
        float x = PX(wx), y = PY(wy);
        using (var sh = Paint.Solid(Hex("#27412f").WithAlpha(60))) c.DrawOval(x + 4, y + 2, 12, 4, sh);
        using (var pole = Paint.Stroke(Hex("#7d4f2a"), 5)) c.DrawLine(x, y, x, y - 56, pole);
        using (var arm = Paint.Stroke(Hex("#7d4f2a"), 4)) c.DrawLine(x - 16, y - 50, x + 16, y - 50, arm);
        using (var str = Paint.Stroke(Hex("#5a371d"), 1.5f)) { c.DrawLine(x - 14, y - 50, x - 14, y - 40, str); c.DrawLine(x + 14, y - 50, x + 14, y - 42, str); }
        // These offsets must agree with the strings above: each bell's top lies 2 pixels above the
        // lower end of its string, so the two join without a gap.
        foreach (var (bx, by) in new[] { (-14f, -40f), (14f, -42f) })
        {
            using var bell = new SKPath();
            bell.MoveTo(x + bx - 6, y + by + 9); bell.QuadTo(x + bx - 6, y + by - 2, x + bx, y + by - 2); bell.QuadTo(x + bx + 6, y + by - 2, x + bx + 6, y + by + 9); bell.Close();
            Paint.Fill(c, bell, Hex("#e8b44c")); Paint.Outline(c, bell, Hex("#b07d22"), 1.5f);
        }
        using (var rib = Paint.Stroke(Hex("#d9503f"), 3)) c.DrawLine(x, y - 56, x + 10, y - 64, rib);
    }

    static void Reed(SKCanvas c, float wx, float wy)
    {
        float x = PX(wx), y = PY(wy);
        using var st = Paint.Stroke(Hex("#4f7a3a"), 2.5f);
        using var tip = Paint.Solid(Hex("#8f6a3a"));
        // Three stalks fan out from the root: the outer two lean away by 2 pixels and rise 24, the
        // middle one stands straight and rises 20.
        for (int k = -1; k <= 1; k++)
        {
            c.DrawLine(x + k * 4, y, x + k * 6, y - 20 - k * k * 4, st);
            c.DrawOval(x + k * 6, y - 22 - k * k * 4, 2.2f, 5, tip);
        }
    }

    /// <summary>White stone piers of 浮玉港 reaching east into the cloud sea, and the old ferry jetty of 青苔渡 by its lake.</summary>
    static void Piers(SKCanvas c)
    {
        var stone = Hex("#f4f1e6"); var edge = Hex("#9a927f");
        // Each entry holds the west end, the centre line and the length in world units. The width
        // is a fixed 24 pixels, half on either side of the centre line.
        foreach (var (x0, y0, len) in new[] { (103f, 20f, 12f), (104f, 10f, 14f), (102f, 2f, 9f) })
        {
            using var pier = Paint.RoundRect(PX(x0), PY(y0) - 12, len * Scale, 24, 8);
            Paint.DropShadow(c, pier, Hex("#27412f").WithAlpha(80), 6, 4, 8);
            Paint.Fill(c, pier, stone);
            Paint.Outline(c, pier, edge, 3);
            using var post = Paint.Solid(Hex("#7d4f2a"));
            // One pair of posts every 3 units, starting 1 unit from the west end; a length of 12
            // gives pairs at 1, 4, 7 and 10.
            for (float k = 1; k < len; k += 3) { c.DrawCircle(PX(x0 + k), PY(y0) - 14, 4, post); c.DrawCircle(PX(x0 + k), PY(y0) + 14, 4, post); }
            using var pen = Paint.Solid(Hex("#d9503f"));
            using var flag = new SKPath();
            float fx = PX(x0 + len) - 6, fy = PY(y0) - 12;
            flag.MoveTo(fx, fy); flag.LineTo(fx, fy - 34); flag.LineTo(fx + 18, fy - 28); flag.LineTo(fx, fy - 22); flag.Close();
            using (var mast = Paint.Stroke(Hex("#5a371d"), 2.5f)) c.DrawLine(fx, fy, fx, fy - 34, mast);
            Paint.Fill(c, flag, pen);
        }
        // the ferry jetty: planks from the ferry village's shore into its lake
        var lk = Lakes[0];
        using var jetty = Paint.RoundRect(PX(lk.X + 2), PY(lk.Y - lk.R + 0.5f) - 2, 14, (lk.R * 0.8f) * Scale, 4);
        using (var wood = Paint.Solid(Hex("#b07a43"))) c.DrawPath(jetty, wood);
        Paint.Outline(c, jetty, Hex("#5a371d"), 2);
    }

    /// <summary>Glowing lava cracks and embers round 赤炉镇.</summary>
    static void Embers(SKCanvas c)
    {
        using var glow = Paint.Stroke(Hex("#f08a6e").WithAlpha(160), 16);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
        using var lip = Paint.Stroke(Hex("#5e1a15"), 8);
        using var core = Paint.Stroke(Hex("#ffe08a"), 3.5f);
        var t = Towns[3];
        for (int k = 0; k < 22; k++)
        {
            uint h = Noise.Hash(k, 3, 701);
            double a = (h & 1023) / 1023.0 * Math.PI * 2;
            // Cracks start 15 to 29 units from the town's centre, outside the clearing. Angle and
            // distance come from separate bits of the same hash, so neither follows the other.
            float r = ClearR + 3 + ((h >> 10) & 255) / 255f * 14;
            float x = t.X + (float)Math.Cos(a) * r, y = t.Y + (float)Math.Sin(a) * r;
            using var crack = new SKPath();
            crack.MoveTo(PX(x), PY(y));
            float cx = x, cy = y;
            for (int s = 0; s < 4; s++)
            {
                uint hs = Noise.Hash(k, s, 703);
                // Each of the four steps moves at most 2.5 units along either axis from the
                // previous point, so the crack wanders as one joined line.
                cx += ((hs & 255) / 255f - 0.5f) * 5f; cy += (((hs >> 8) & 255) / 255f - 0.5f) * 5f;
                crack.LineTo(PX(cx), PY(cy));
            }
            // The same path is stroked three times, from wide to narrow: blurred glow, dark lip,
            // bright core. Another order would bury the thin core.
            c.DrawPath(crack, glow);
            c.DrawPath(crack, lip);
            c.DrawPath(crack, core);
        }
    }

    /// <summary>Twinkling star sand on the height of 观星城.</summary>
    static void StarSand(SKCanvas c)
    {
        var t = Towns[4];
        using var star = Paint.Solid(Hex("#fff6d0").WithAlpha(220));
        using var halo = Paint.Solid(Hex("#ffe08a").WithAlpha(90));
        for (int k = 0; k < 90; k++)
        {
            uint h = Noise.Hash(k, 5, 801);
            double a = (h & 1023) / 1023.0 * Math.PI * 2;
            // The sand lies 13 to 35 units from the town's centre. Distances are spread evenly
            // over that range, so grains are denser near the town, where the circles are shorter.
            float r = ClearR + 1 + ((h >> 10) & 255) / 255f * 22;
            float x = PX(t.X + (float)Math.Cos(a) * r), y = PY(t.Y + (float)Math.Sin(a) * r);
            float s = 2 + ((h >> 20) & 3);
            c.DrawCircle(x, y, s * 2.2f, halo);
            using var p = new SKPath();
            // Two thin diamonds, one upright and one lying flat, cross at the centre to form a
            // four-pointed star reaching 2 * s pixels each way, a little inside its halo of 2.2 *
            // s.
            p.MoveTo(x, y - s * 2); p.LineTo(x + s * 0.5f, y); p.LineTo(x, y + s * 2); p.LineTo(x - s * 0.5f, y); p.Close();
            p.MoveTo(x - s * 2, y); p.LineTo(x, y + s * 0.5f); p.LineTo(x + s * 2, y); p.LineTo(x, y - s * 0.5f); p.Close();
            c.DrawPath(p, star);
        }
    }
}
