namespace ShellWander.Engine.Rendering;

/// <summary>
/// DXT1 (BC1) block compression of opaque RGBA8 pictures: every 4 x 4 pixel block becomes 8 bytes, two RGB565
/// endpoints (little-endian) and sixteen 2-bit palette indices (row by row, first pixel in the lowest bits). The
/// encoder always writes the four-colour form (first endpoint greater than the second), so no pixel ever decodes
/// as transparent black. Safe on any thread.
/// </summary>
[System.Runtime.CompilerServices.SkipLocalsInit]
public static class Dxt1
{
    /// <summary>Bytes per 4 x 4 block.</summary>
    public const int BlockBytes = 8;

    private static long _encodes;

    /// <summary>Pictures encoded in this process so far (the game itself encodes none: its blocks come with the assets).</summary>
    public static long Encodes => Interlocked.Read(ref _encodes);

    /// <summary>Bytes of the blocks of a <paramref name="width"/> x <paramref name="height"/> picture (sides multiples of 4).</summary>
    public static int EncodedSize(int width, int height) => width / 4 * (height / 4) * BlockBytes;

    /// <summary>
    /// Whether a picture is worth keeping as DXT1: both sides at least <paramref name="minSide"/> and multiples of 4
    /// (so the blocks tile it exactly), and every pixel fully opaque (DXT1's four-colour form has no alpha).
    /// </summary>
    public static bool Suits(ReadOnlySpan<byte> rgba, int width, int height, int minSide)
    {
        if (width < minSide || height < minSide || width % 4 != 0 || height % 4 != 0) return false;
        if (rgba.Length != width * height * 4) return false;
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    /// <summary>
    /// Encodes RGBA8 pixels (rows top first; alpha ignored) into <paramref name="blocks"/>, block rows top first.
    /// Both sides must be multiples of 4.
    /// </summary>
    public static void Encode(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> blocks)
    {
        if (width <= 0 || height <= 0 || width % 4 != 0 || height % 4 != 0)
            throw new ArgumentException($"DXT1 needs sides that are positive multiples of 4, got {width}x{height}");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA pixels, got {rgba.Length}", nameof(rgba));
        if (blocks.Length != EncodedSize(width, height)) throw new ArgumentException($"expected {EncodedSize(width, height)} bytes of blocks, got {blocks.Length}", nameof(blocks));
        Interlocked.Increment(ref _encodes);
        Span<int> block = stackalloc int[48];
        int o = 0;
        for (int by = 0; by < height; by += 4)
        {
            for (int bx = 0; bx < width; bx += 4)
            {
                for (int y = 0; y < 4; y++)
                {
                    var row = rgba.Slice(((by + y) * width + bx) * 4, 16);
                    for (int x = 0; x < 4; x++)
                    {
                        int p = (y * 4 + x) * 3;
                        block[p] = row[x * 4];
                        block[p + 1] = row[x * 4 + 1];
                        block[p + 2] = row[x * 4 + 2];
                    }
                }
                EncodeBlock(block, blocks.Slice(o, BlockBytes));
                o += BlockBytes;
            }
        }
    }

    /// <summary>Peak signal to noise ratio between two RGBA8 pictures over the colour channels (alpha left out), in dB.</summary>
    public static double Psnr(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        if (a.Length != b.Length) throw new ArgumentException($"pictures of {a.Length} and {b.Length} bytes cannot be compared");
        double sum = 0;
        long n = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (i % 4 == 3) continue;
            double d = a[i] - b[i];
            sum += d * d;
            n++;
        }
        return sum == 0 ? double.PositiveInfinity : 10 * Math.Log10(255.0 * 255.0 / (sum / n));
    }

    /// <summary>
    /// Decodes blocks back to RGBA8 (alpha 255; the three-colour form's index 3 as transparent black), the way
    /// GPUs do: endpoints widened by repeating their top bits, the in-between entries (2a + b) / 3 and (a + 2b) / 3
    /// rounded down. For checks and tools; the GPU decodes its own copy.
    /// </summary>
    public static void Decode(ReadOnlySpan<byte> blocks, int width, int height, Span<byte> rgba)
    {
        if (width <= 0 || height <= 0 || width % 4 != 0 || height % 4 != 0)
            throw new ArgumentException($"DXT1 needs sides that are positive multiples of 4, got {width}x{height}");
        if (blocks.Length != EncodedSize(width, height)) throw new ArgumentException($"expected {EncodedSize(width, height)} bytes of blocks, got {blocks.Length}", nameof(blocks));
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA pixels, got {rgba.Length}", nameof(rgba));
        Span<byte> palette = stackalloc byte[16];
        int o = 0;
        for (int by = 0; by < height; by += 4)
        {
            for (int bx = 0; bx < width; bx += 4)
            {
                var b = blocks.Slice(o, BlockBytes);
                o += BlockBytes;
                int c0 = b[0] | b[1] << 8, c1 = b[2] | b[3] << 8;
                Palette(c0, c1, palette);
                uint bits = (uint)(b[4] | b[5] << 8 | b[6] << 16 | b[7] << 24);
                for (int i = 0; i < 16; i++)
                {
                    int e = (int)(bits >> (2 * i) & 3) * 4;
                    palette.Slice(e, 4).CopyTo(rgba.Slice(((by + i / 4) * width + bx + i % 4) * 4, 4));
                }
            }
        }
    }

    // The four entries (RGBA8) a block with endpoints c0, c1 decodes to.
    private static void Palette(int c0, int c1, Span<byte> palette)
    {
        bool four = c0 > c1;
        for (int c = 0; c < 3; c++)
        {
            int a = Channel(c0, c), b = Channel(c1, c);
            palette[c] = (byte)a;
            palette[4 + c] = (byte)b;
            palette[8 + c] = (byte)(four ? (2 * a + b) / 3 : (a + b) / 2);
            palette[12 + c] = (byte)(four ? (a + 2 * b) / 3 : 0);
        }
        palette[3] = palette[7] = palette[11] = 255;
        palette[15] = (byte)(four ? 255 : 0);
    }

    // Channel c (0 red, 1 green, 2 blue) of an RGB565 value, widened to 8 bits.
    private static int Channel(int c565, int c) => c switch
    {
        0 => Widen(c565 >> 11 & 31, 5),
        1 => Widen(c565 >> 5 & 63, 6),
        _ => Widen(c565 & 31, 5),
    };

    private static int Widen(int v, int bits) => v << (8 - bits) | v >> (2 * bits - 8);

    private static int Pack(int r5, int g6, int b5) => r5 << 11 | g6 << 5 | b5;

    private static int Quantize(float v, int bits)
    {
        int max = (1 << bits) - 1;
        v = Math.Clamp(v, 0, 255);
        int q = (int)(v * max / 255f + 0.5f);
        // Rounding on the scaled value can land one step off the level nearest after widening: try both sides.
        int best = q;
        float bestErr = float.MaxValue;
        for (int c = Math.Max(0, q - 1); c <= Math.Min(max, q + 1); c++)
        {
            float err = MathF.Abs(Widen(c, bits) - v);
            if (err < bestErr) { bestErr = err; best = c; }
        }
        return best;
    }

    // One block: 16 pixels as r, g, b ints.
    private static void EncodeBlock(ReadOnlySpan<int> px, Span<byte> output)
    {
        bool flat = true;
        for (int i = 3; i < 48 && flat; i += 3)
            flat = px[i] == px[0] && px[i + 1] == px[1] && px[i + 2] == px[2];
        if (flat)
        {
            EncodeFlat(px[0], px[1], px[2], output);
            return;
        }

        // The endpoints start at the ends of the colours' spread along their principal axis.
        float mr = 0, mg = 0, mb = 0;
        for (int i = 0; i < 48; i += 3) { mr += px[i]; mg += px[i + 1]; mb += px[i + 2]; }
        mr /= 16; mg /= 16; mb /= 16;
        float crr = 0, crg = 0, crb = 0, cgg = 0, cgb = 0, cbb = 0;
        for (int i = 0; i < 48; i += 3)
        {
            float r = px[i] - mr, g = px[i + 1] - mg, b = px[i + 2] - mb;
            crr += r * r; crg += r * g; crb += r * b; cgg += g * g; cgb += g * b; cbb += b * b;
        }
        // Power iteration from the widest channel's direction.
        float ar = crr, ag = cgg, ab = cbb;
        float widest = MathF.Max(ar, MathF.Max(ag, ab));
        (ar, ag, ab) = widest == ar ? (1f, 0f, 0f) : widest == ag ? (0f, 1f, 0f) : (0f, 0f, 1f);
        for (int k = 0; k < 6; k++)
        {
            float nr = crr * ar + crg * ag + crb * ab;
            float ng = crg * ar + cgg * ag + cgb * ab;
            float nb = crb * ar + cgb * ag + cbb * ab;
            float len = MathF.Max(MathF.Max(MathF.Abs(nr), MathF.Abs(ng)), MathF.Abs(nb));
            if (len < 1e-6f) break;
            ar = nr / len; ag = ng / len; ab = nb / len;
        }
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 48; i += 3)
        {
            float t = (px[i] - mr) * ar + (px[i + 1] - mg) * ag + (px[i + 2] - mb) * ab;
            if (t < lo) lo = t;
            if (t > hi) hi = t;
        }
        float norm = ar * ar + ag * ag + ab * ab;
        if (norm > 0) { lo /= norm; hi /= norm; }
        Span<float> end = stackalloc float[6]
        {
            mr + ar * hi, mg + ag * hi, mb + ab * hi,
            mr + ar * lo, mg + ag * lo, mb + ab * lo,
        };

        Span<byte> indices = stackalloc byte[16];
        Span<byte> bestIndices = stackalloc byte[16];
        var (c0, c1) = Endpoints(end);
        long bestErr = Assign(px, c0, c1, indices);
        int best0 = c0, best1 = c1;
        indices.CopyTo(bestIndices);

        // Least-squares refinement: with the palette assignment fixed, each pixel is w * e0 + (1 - w) * e1 for its
        // entry's weight w; solve for the endpoints that fit the pixels best, then assign again.
        for (int iter = 0; iter < 2 && bestErr > 0; iter++)
        {
            float aa = 0, ab2 = 0, bb = 0;
            float ar0 = 0, ag0 = 0, ab0 = 0, ar1 = 0, ag1 = 0, ab1 = 0;
            for (int i = 0; i < 16; i++)
            {
                float w = bestIndices[i] switch { 0 => 1f, 1 => 0f, 2 => 2f / 3, _ => 1f / 3 };
                float v = 1 - w;
                aa += w * w; ab2 += w * v; bb += v * v;
                int p = i * 3;
                ar0 += w * px[p]; ag0 += w * px[p + 1]; ab0 += w * px[p + 2];
                ar1 += v * px[p]; ag1 += v * px[p + 1]; ab1 += v * px[p + 2];
            }
            float det = aa * bb - ab2 * ab2;
            if (MathF.Abs(det) < 1e-6f) break;
            float inv = 1 / det;
            end[0] = (ar0 * bb - ar1 * ab2) * inv; end[1] = (ag0 * bb - ag1 * ab2) * inv; end[2] = (ab0 * bb - ab1 * ab2) * inv;
            end[3] = (ar1 * aa - ar0 * ab2) * inv; end[4] = (ag1 * aa - ag0 * ab2) * inv; end[5] = (ab1 * aa - ab0 * ab2) * inv;
            (c0, c1) = Endpoints(end);
            long err = Assign(px, c0, c1, indices);
            if (err >= bestErr) break;
            bestErr = err;
            best0 = c0; best1 = c1;
            indices.CopyTo(bestIndices);
        }
        Write(output, best0, best1, bestIndices);
    }

    // Quantizes two RGB endpoints to RGB565 and orders them for the four-colour form (c0 > c1).
    private static (int C0, int C1) Endpoints(ReadOnlySpan<float> end)
    {
        int a = Pack(Quantize(end[0], 5), Quantize(end[1], 6), Quantize(end[2], 5));
        int b = Pack(Quantize(end[3], 5), Quantize(end[4], 6), Quantize(end[5], 5));
        if (a == b)
        {
            // Equal endpoints would read as the three-colour form; a neighbour value as the second endpoint keeps
            // the four-colour one, and entry 0 (or 1, when the colour is black) still holds the colour exactly.
            return a > 0 ? (a, a - 1) : (1, 0);
        }
        return a > b ? (a, b) : (b, a);
    }

    // Sets each pixel's index to its nearest palette entry; returns the block's summed squared error.
    private static long Assign(ReadOnlySpan<int> px, int c0, int c1, Span<byte> indices)
    {
        // Four-colour form only (c0 > c1, as Endpoints gives).
        int r0 = Channel(c0, 0), g0 = Channel(c0, 1), b0 = Channel(c0, 2);
        int r1 = Channel(c1, 0), g1 = Channel(c1, 1), b1 = Channel(c1, 2);
        int r2 = (2 * r0 + r1) / 3, g2 = (2 * g0 + g1) / 3, b2 = (2 * b0 + b1) / 3;
        int r3 = (r0 + 2 * r1) / 3, g3 = (g0 + 2 * g1) / 3, b3 = (b0 + 2 * b1) / 3;
        long total = 0;
        px = px[..48];
        indices = indices[..16];
        for (int i = 0; i < 16; i++)
        {
            int r = px[i * 3], g = px[i * 3 + 1], b = px[i * 3 + 2];
            int e0 = Sq(r - r0) + Sq(g - g0) + Sq(b - b0);
            int e1 = Sq(r - r1) + Sq(g - g1) + Sq(b - b1);
            int e2 = Sq(r - r2) + Sq(g - g2) + Sq(b - b2);
            int e3 = Sq(r - r3) + Sq(g - g3) + Sq(b - b3);
            int best = 0, err = e0;
            if (e1 < err) { best = 1; err = e1; }
            if (e2 < err) { best = 2; err = e2; }
            if (e3 < err) { best = 3; err = e3; }
            indices[i] = (byte)best;
            total += err;
        }
        return total;
    }

    private static int Sq(int v) => v * v;

    private static void EncodeFlat(int r, int g, int b, Span<byte> output)
    {
        var (r0, r1) = FlatFit.Five[r];
        var (g0, g1) = FlatFit.Six[g];
        var (b0, b1) = FlatFit.Five[b];
        int c0 = Pack(r0, g0, b0), c1 = Pack(r1, g1, b1);
        Span<byte> indices = stackalloc byte[16];
        if (c0 == c1)
        {
            // The colour is an RGB565 value: entry 0 holds it exactly (entry 1 when it is black).
            var (a, z) = Endpoints(stackalloc float[6] { Widen(r0, 5), Widen(g0, 6), Widen(b0, 5), Widen(r0, 5), Widen(g0, 6), Widen(b0, 5) });
            indices.Fill((byte)(a == c0 ? 0 : 1));
            Write(output, a, z, indices);
            return;
        }
        // Entry 2 is (2 c0 + c1) / 3; with the endpoints swapped the same colour is entry 3.
        if (c0 > c1) { indices.Fill(2); Write(output, c0, c1, indices); }
        else { indices.Fill(3); Write(output, c1, c0, indices); }
    }

    private static void Write(Span<byte> output, int c0, int c1, ReadOnlySpan<byte> indices)
    {
        output[0] = (byte)c0; output[1] = (byte)(c0 >> 8);
        output[2] = (byte)c1; output[3] = (byte)(c1 >> 8);
        uint bits = 0;
        for (int i = 0; i < 16; i++) bits |= (uint)indices[i] << (2 * i);
        output[4] = (byte)bits; output[5] = (byte)(bits >> 8); output[6] = (byte)(bits >> 16); output[7] = (byte)(bits >> 24);
    }

    // Per 8-bit value and channel width (5 or 6 bits): the endpoint pair whose 2/3 palette entry comes closest to
    // it. A flat block is then nearer its colour than the nearest RGB565 value alone would bring it. Built on the
    // first flat block (a few milliseconds, on the encoder's thread), not when a texture's size is asked.
    private static class FlatFit
    {
        public static readonly (byte A, byte B)[] Five = SingleColourTable(5);
        public static readonly (byte A, byte B)[] Six = SingleColourTable(6);
    }

    private static (byte, byte)[] SingleColourTable(int bits)
    {
        int levels = 1 << bits;
        var table = new (byte, byte)[256];
        for (int v = 0; v < 256; v++)
        {
            int bestErr = int.MaxValue;
            for (int a = 0; a < levels; a++)
            {
                for (int b = 0; b < levels; b++)
                {
                    int err = Math.Abs((2 * Widen(a, bits) + Widen(b, bits)) / 3 - v) * 4
                        // Among equal fits prefer the endpoints closest together (less to go wrong where the GPU
                        // rounds the in-between entry its own way).
                        + (Math.Abs(a - b) > 0 ? 1 : 0);
                    if (err < bestErr) { bestErr = err; table[v] = ((byte)a, (byte)b); }
                }
            }
        }
        return table;
    }
}
