/*
 * Turns a drawn bitmap into an indexed PNG built byte by byte and stores it on disk. Save drives
 * the work: Encode reads the pixels as straight RGBA, Palette reduces them to at most 256 colours,
 * Map gives each pixel an index, and Write wraps both in PNG chunks. Palette and Map must agree on
 * two points: the one entry with alpha 0 stands for clear pixels, and an index has to fit in a
 * byte. Nothing is carried from one picture to the next except the path that Save adds to
 * Outputs.Written.
 */
using System.IO.Compression;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace ShellWander.Art;

/// <summary>Writes the content pictures as 8-bit palette PNGs (with per-entry alpha) to keep the repository small:
/// a median-cut palette refined by a few k-means passes, then a light ordered dither that hides banding in the soft
/// gradients and, unlike error diffusion, repeats in flat areas so it compresses well. Everything is integer-exact
/// and seed-free, so the same picture always gives the same bytes.</summary>
internal static class Png
{
    public static void Save(Picture pic, string path)
    {
        // Pending drawing has to reach the bitmap before Encode reads its pixels.
        pic.Canvas.Flush();
        byte[] png = Encode(pic.Bitmap);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, png);
        Outputs.Written.Add(path);
    }

    public static byte[] Encode(SKBitmap bmp)
    {
        int w = bmp.Width, h = bmp.Height;
        var px = new byte[w * h * 4];
        // PNG stores colour that is not multiplied by alpha, so the read converts to
        // unpremultiplied RGBA, four bytes per pixel with no row padding.
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Skia writes through a raw address, so the array is pinned to stop the garbage collector
        // moving it; the finally block releases it even when the read fails.
        var handle = GCHandle.Alloc(px, GCHandleType.Pinned);
        try
        {
            using var src = bmp.PeekPixels();
            if (!src.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes)) throw new InvalidOperationException("could not read the picture's pixels");
        }
        finally { handle.Free(); }

        // fully transparent pixels carry no colour
        for (int i = 0; i < px.Length; i += 4)
            if (px[i + 3] == 0) { px[i] = 0; px[i + 1] = 0; px[i + 2] = 0; }

        var palette = Palette(px);
        var indices = Map(px, w, h, palette);
        return Write(w, h, palette, indices);
    }

    // ---------------------------------------------------------------- palette

    readonly record struct Entry(int R, int G, int B, int A);

    /// <summary>Up to 256 entries: index 0 is fully transparent when the picture has such pixels.</summary>
    static Entry[] Palette(byte[] px)
    {
        // histogram over 5 bits of colour and 4 of alpha (weights = pixel counts, sums for the mean)
        var counts = new Dictionary<int, (long N, long R, long G, long B, long A)>();
        bool anyClear = false;
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 0) { anyClear = true; continue; }
            // Similar colours share a cell: reds 8 and 15 both give 1 after the shift. The sums
            // keep the true values, so one pixel of each averages to 11.5 and not to a rounded
            // step.
            int key = (px[i] >> 3) << 15 | (px[i + 1] >> 3) << 10 | (px[i + 2] >> 3) << 5 | (a >> 4);
            counts.TryGetValue(key, out var v);
            counts[key] = (v.N + 1, v.R + px[i], v.G + px[i + 1], v.B + px[i + 2], v.A + a);
        }
        // Sorting by key makes the cell order independent of how the dictionary enumerates, which
        // the repeatable output relies on.
        var cells = counts.OrderBy(kv => kv.Key).Select(kv => (N: kv.Value.N, R: kv.Value.R / (double)kv.Value.N, G: kv.Value.G / (double)kv.Value.N,
            B: kv.Value.B / (double)kv.Value.N, A: kv.Value.A / (double)kv.Value.N)).ToArray();
        // One slot is held back for the transparent entry, so the total stays within 256.
        int want = anyClear ? 255 : 256;
        // Boxes are adjacent ranges of the one cells array, together covering it without overlap.
        var boxes = new List<(int From, int To)> { (0, cells.Length) };
        // median cut: split the box with the largest weighted spread along its widest channel
        while (boxes.Count < want)
        {
            int best = -1; double bestScore = 0; int bestAxis = 0;
            for (int b = 0; b < boxes.Count; b++)
            {
                var (f, t) = boxes[b];
                if (t - f < 2) continue;
                for (int axis = 0; axis < 4; axis++)
                {
                    double lo = double.MaxValue, hi = double.MinValue; long n = 0;
                    for (int i = f; i < t; i++) { double v = Channel(cells[i], axis); lo = Math.Min(lo, v); hi = Math.Max(hi, v); n += cells[i].N; }
                    // Spread times the square root of the pixel count favours wide, well-populated
                    // boxes without letting large flat areas take every split; alpha spread counts
                    // half as much again.
                    double score = (hi - lo) * Math.Sqrt(n) * (axis == 3 ? 1.5 : 1);
                    if (score > bestScore) { bestScore = score; best = b; bestAxis = axis; }
                }
            }
            // No box has two differing cells left, so a picture with few colours ends with a
            // smaller palette.
            if (best < 0) break;
            var (from, to) = boxes[best];
            int ax = bestAxis;
            // Only this box's range is reordered, so the other boxes stay valid. Array.Sort is
            // unstable, hence the tie-break on all four channels.
            Array.Sort(cells, from, to - from, Comparer<(long N, double R, double G, double B, double A)>.Create((x, y) =>
            {
                int cmp = Channel(x, ax).CompareTo(Channel(y, ax));
                return cmp != 0 ? cmp : (x.R, x.G, x.B, x.A).CompareTo((y.R, y.G, y.B, y.A));
            }));
            long total = 0; for (int i = from; i < to; i++) total += cells[i].N;
            long acc = 0; int cut = from + 1;
            // Cuts after the cell where the running count reaches half. Counts 1, 1, 6, 2 total 10
            // and reach 8 at the third cell, leaving three cells and one. Stopping before the last
            // cell keeps both sides non-empty; if half is never reached, as with 1, 1, 8, the cut
            // stays after the first cell.
            for (int i = from; i < to - 1; i++) { acc += cells[i].N; if (acc * 2 >= total) { cut = i + 1; break; } }
            boxes[best] = (from, cut);
            boxes.Add((cut, to));
        }
        var centres = boxes.Select(b => Mean(cells, b.From, b.To)).ToList();
        // k-means refinement over the histogram cells
        for (int iter = 0; iter < 4; iter++)
        {
            var sums = new double[centres.Count, 5];
            foreach (var cell in cells)
            {
                int k = Nearest(centres, cell.R, cell.G, cell.B, cell.A);
                sums[k, 0] += cell.N; sums[k, 1] += cell.R * cell.N; sums[k, 2] += cell.G * cell.N; sums[k, 3] += cell.B * cell.N; sums[k, 4] += cell.A * cell.N;
            }
            // A centre that attracted no cells keeps its old value, which also avoids dividing by
            // zero.
            for (int k = 0; k < centres.Count; k++)
                if (sums[k, 0] > 0) centres[k] = (sums[k, 1] / sums[k, 0], sums[k, 2] / sums[k, 0], sums[k, 3] / sums[k, 0], sums[k, 4] / sums[k, 0]);
        }
        var list = new List<Entry>();
        if (anyClear) list.Add(new Entry(0, 0, 0, 0));
        // Alpha is held at 1 or more so that only the reserved entry can have alpha 0, which is
        // how Map finds it.
        foreach (var c in centres)
            list.Add(new Entry(Clamp(c.R), Clamp(c.G), Clamp(c.B), Math.Max(1, Clamp(c.A))));
        // opaque entries last keeps the tRNS chunk short
        var clear = list.Take(anyClear ? 1 : 0);
        var rest = list.Skip(anyClear ? 1 : 0).OrderBy(e => e.A == 255 ? 1 : 0).ThenBy(e => e.A).ThenBy(e => e.R).ThenBy(e => e.G).ThenBy(e => e.B);
        // Rounding can make two centres equal, so duplicates are dropped while the transparent
        // entry stays first.
        return clear.Concat(rest).Distinct().ToArray();
    }

    static double Channel((long N, double R, double G, double B, double A) c, int axis) => axis switch { 0 => c.R, 1 => c.G, 2 => c.B, _ => c.A };

    /// <summary>
    /// Averages are weighted by pixel count, so a common colour pulls the result towards itself.
    /// </summary>
    static (double R, double G, double B, double A) Mean((long N, double R, double G, double B, double A)[] cells, int from, int to)
    {
        double n = 0, r = 0, g = 0, b = 0, a = 0;
        for (int i = from; i < to; i++) { n += cells[i].N; r += cells[i].R * cells[i].N; g += cells[i].G * cells[i].N; b += cells[i].B * cells[i].N; a += cells[i].A * cells[i].N; }
        return (r / n, g / n, b / n, a / n);
    }

    static int Nearest(List<(double R, double G, double B, double A)> centres, double r, double g, double b, double a)
    {
        int best = 0; double bestD = double.MaxValue;
        for (int k = 0; k < centres.Count; k++)
        {
            var c = centres[k];
            // Squared distance weighted towards green; Map repeats the same weights in integers,
            // so change both together. On a tie the lower index wins.
            double d = 2 * (c.R - r) * (c.R - r) + 4 * (c.G - g) * (c.G - g) + 3 * (c.B - b) * (c.B - b) + 3 * (c.A - a) * (c.A - a);
            if (d < bestD) { bestD = d; best = k; }
        }
        return best;
    }

    static int Clamp(double v) => (int)Math.Clamp(Math.Round(v), 0, 255);

    // ---------------------------------------------------------------- mapping

    static readonly int[] Bayer4 = { 0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5 };

    static byte[] Map(byte[] px, int w, int h, Entry[] pal)
    {
        var idx = new byte[w * h];
        var cache = new Dictionary<int, byte>();
        int clearIndex = Array.FindIndex(pal, e => e.A == 0);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                int a = px[i + 3];
                if (a == 0 && clearIndex >= 0) { idx[y * w + x] = (byte)clearIndex; continue; }
                // a light ordered dither: about plus or minus 3 levels of colour
                int d = Bayer4[(y & 3) * 4 + (x & 3)] - 8;
                // The offset d runs from -8 to 7 and the division truncates towards zero, so the
                // shift runs from -3 (-24 / 8) to 2 (21 / 8). Alpha is not dithered.
                int r = Math.Clamp(px[i] + d * 3 / 8, 0, 255), g = Math.Clamp(px[i + 1] + d * 3 / 8, 0, 255), b = Math.Clamp(px[i + 2] + d * 3 / 8, 0, 255);
                // Alpha is keyed in steps of four, so pixels sharing a key reuse the entry found
                // for the first of them in scan order.
                int key = r << 16 | g << 8 | b | (a >> 2) << 24;
                if (!cache.TryGetValue(key, out byte k))
                {
                    int best = 0; long bestD = long.MaxValue;
                    for (int e = 0; e < pal.Length; e++)
                    {
                        var p = pal[e];
                        long dr = p.R - r, dg = p.G - g, db = p.B - b, da = p.A - a;
                        long dist = 2 * dr * dr + 4 * dg * dg + 3 * db * db + 3 * da * da;
                        if (dist < bestD) { bestD = dist; best = e; }
                    }
                    k = (byte)best;
                    cache[key] = k;
                }
                idx[y * w + x] = k;
            }
        return idx;
    }

    // ---------------------------------------------------------------- the file

    static byte[] Write(int w, int h, Entry[] pal, byte[] idx)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, w); BE(ihdr, 4, h);
        // Colour type 3 means palette indices; the three bytes left at zero select the standard
        // compression and filtering, and no interlacing.
        ihdr[8] = 8; ihdr[9] = 3; // 8-bit palette
        Chunk(ms, "IHDR", ihdr);
        var plte = new byte[pal.Length * 3];
        for (int i = 0; i < pal.Length; i++) { plte[i * 3] = (byte)pal[i].R; plte[i * 3 + 1] = (byte)pal[i].G; plte[i * 3 + 2] = (byte)pal[i].B; }
        Chunk(ms, "PLTE", plte);
        // Entries past the end of tRNS count as opaque, so it stops at the last translucent one:
        // 20 such entries at the front of 200 need 20 bytes. It must follow PLTE and precede IDAT.
        int lastClear = Array.FindLastIndex(pal, e => e.A < 255);
        if (lastClear >= 0) Chunk(ms, "tRNS", pal.Take(lastClear + 1).Select(e => (byte)e.A).ToArray());
        using (var raw = new MemoryStream())
        {
            // Closing the compressor writes its final bytes, so it is disposed before raw is read;
            // the true argument leaves raw open for that.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, true))
            {
                var row = new byte[w + 1];
                for (int y = 0; y < h; y++)
                {
                    // Each row starts with its filter type, 0 for none, so the indices are stored
                    // unchanged.
                    row[0] = 0;
                    Array.Copy(idx, y * w, row, 1, w);
                    z.Write(row);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// PNG integers are big-endian: 512 becomes 0, 0, 2, 0.
    /// </summary>
    static void BE(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data; an empty
    /// IEND therefore has length 0 but a checksum over four bytes.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BE(crc, 0, (int)Crc(body));
        s.Write(crc);
    }

    /// <summary>
    /// Remainders of each byte value for the reflected CRC-32 polynomial that PNG uses, so Crc
    /// handles a byte per lookup instead of eight single-bit steps.
    /// </summary>
    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
