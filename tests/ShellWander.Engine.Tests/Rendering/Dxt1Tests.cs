/*
 * Tests the DXT1 block codec and the way the rendering pipeline uses blocks stored beside PNG
 * pictures. The codec tests encode generated pixels, decode them again and measure the error. The
 * pipeline tests load a PNG through an engine whose graphics backend only records its calls, so
 * they can tell whether blocks or RGBA pixels were uploaded. A last test walks the shipped
 * pictures and checks that their block files are present and match.
 */
using System.IO.Compression;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Net;
using ShellWander.Engine.Rendering;

namespace ShellWander.Engine.Tests.Rendering;

public class Dxt1Tests
{
    // A block's two endpoints as the decoder reads them.
    private static (int C0, int C1) Endpoints(ReadOnlySpan<byte> block) => (block[0] | block[1] << 8, block[2] | block[3] << 8);

    /// <summary>
    /// Pixels are stored row by row, four bytes each with alpha 255: in a picture 16 wide, (2, 1)
    /// starts at (16 + 2) * 4 = 72. The casts keep only the low eight bits, so colour functions
    /// must stay within 0 to 255.
    /// </summary>
    private static byte[] Fill(int w, int h, Func<int, int, (int R, int G, int B)> colour)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = colour(x, y);
                int i = (y * w + x) * 4;
                px[i] = (byte)r; px[i + 1] = (byte)g; px[i + 2] = (byte)b; px[i + 3] = 255;
            }
        }
        return px;
    }

    /// <summary>
    /// Each 4 x 4 block takes 8 bytes, so 16 x 16 pixels become 128 bytes, from which the decoder
    /// rebuilds all 1024 bytes of RGBA.
    /// </summary>
    private static (byte[] Blocks, byte[] Back) RoundTrip(byte[] rgba, int w, int h)
    {
        var blocks = new byte[Dxt1.EncodedSize(w, h)];
        Dxt1.Encode(rgba, w, h, blocks);
        var back = new byte[rgba.Length];
        Dxt1.Decode(blocks, w, h, back);
        return (blocks, back);
    }

    /// <summary>
    /// Compares every byte, alpha included, so a pixel decoded as transparent shows up as an error
    /// of 255.
    /// </summary>
    private static int MaxError(byte[] a, byte[] b)
    {
        int max = 0;
        for (int i = 0; i < a.Length; i++) max = Math.Max(max, Math.Abs(a[i] - b[i]));
        return max;
    }

    [Fact]
    public void The_decoder_reads_endpoints_indices_and_both_block_forms_as_gpus_do()
    {
        // Red (0xF800) over blue (0x001F): four-colour form; pixel i takes index i % 4.
        byte[] four = { 0x00, 0xF8, 0x1F, 0x00, 0b11100100, 0b11100100, 0b11100100, 0b11100100 };
        var rgba = new byte[64];
        // Indices are read two bits at a time from the low end, so 0b11100100 gives 0, 1, 2, 3
        // from left to right. Index 2 is two thirds red and one third blue (170, 0, 85), and index
        // 3 the reverse.
        Dxt1.Decode(four, 4, 4, rgba);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255, 170, 0, 85, 255, 85, 0, 170, 255 }, rgba[..16]);
        // All four index bytes are equal, so the last row of the block must match the first.
        Assert.Equal(rgba[..16], rgba[48..64]);

        // The same endpoints swapped: three-colour form, index 2 the average, index 3 transparent black.
        byte[] three = { 0x1F, 0x00, 0x00, 0xF8, 0b11100100, 0, 0, 0 };
        // The first endpoint is now the smaller, 0x001F against 0xF800, which selects the
        // three-colour form. Index 2 becomes the halfway colour, 255 / 2 = 127, and index 3 has
        // alpha 0.
        Dxt1.Decode(three, 4, 4, rgba);
        Assert.Equal(new byte[] { 0, 0, 255, 255, 255, 0, 0, 255, 127, 0, 127, 255, 0, 0, 0, 0 }, rgba[..16]);
    }

    public static TheoryData<string, byte[], int> Blocks()
    {
        // The fixed seed gives the same noise on every run. An exact row needs colours that RGB565
        // can hold: 132 is the 5-bit value 16 widened to 8 bits. Blue 203 lies between the steps
        // 198 and 206, so staying within 1 takes a blended colour, (2 * 206 + 198) / 3 = 203. The
        // noise row allows 255, so it is about endpoint order and alpha.
        var rng = new Random(7);
        return new()
        {
            // name, 16 x 16 pixels, largest error allowed on any channel
            { "flat RGB565 colour", Fill(16, 16, (_, _) => (132, 101, 41)), 0 },
            { "flat white", Fill(16, 16, (_, _) => (255, 255, 255)), 0 },
            { "flat black", Fill(16, 16, (_, _) => (0, 0, 0)), 0 },
            { "flat colour between RGB565 values", Fill(16, 16, (_, _) => (100, 150, 203)), 1 },
            { "two RGB565 colours in a checker", Fill(16, 16, (x, y) => (x + y) % 2 == 0 ? (255, 0, 0) : (0, 0, 255)), 0 },
            { "two RGB565 colours in stripes", Fill(16, 16, (x, _) => x % 4 < 2 ? (132, 101, 41) : (16, 203, 239)), 0 },
            { "grey gradient", Fill(16, 16, (x, y) => (x * 16 + y, x * 16 + y, x * 16 + y)), 8 },
            { "colour gradient", Fill(16, 16, (x, y) => (x * 16, 255 - x * 12, x * 8 + y / 4)), 10 },
            { "noise", Fill(16, 16, (_, _) => (rng.Next(256), rng.Next(256), rng.Next(256))), 255 },
        };
    }

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Every_block_is_written_in_the_four_colour_form_and_decodes_close_to_its_pixels(string name, byte[] rgba, int allowed)
    {
        var (blocks, back) = RoundTrip(rgba, 16, 16);
        for (int o = 0; o < blocks.Length; o += Dxt1.BlockBytes)
        {
            var (c0, c1) = Endpoints(blocks.AsSpan(o, 8));
            // The order must be strict even for a flat block: equal endpoints also select the
            // three-colour form, in which index 3 is transparent.
            Assert.True(c0 > c1, $"{name}: block {o / 8} has endpoints {c0:X4} <= {c1:X4} (three-colour form)");
        }
        Assert.True(MaxError(rgba, back) <= allowed, $"{name}: largest channel error {MaxError(rgba, back)}, allowed {allowed}");
        Assert.All(Enumerable.Range(0, 256), i => Assert.Equal(255, back[i * 4 + 3]));
    }

    [Fact]
    public void A_smooth_picture_keeps_its_detail_and_noise_is_still_fitted_better_than_its_mean()
    {
        // Soft shading as painted art has it (not a hard 2-D ramp inside every block, where a line of four colours cannot fit).
        var smooth = Fill(64, 64, (x, y) => (128 + (int)(100 * Math.Sin(x / 12.0)), 128 + (int)(90 * Math.Cos(y / 10.0)), x * 2 + y));
        // PSNR is higher the closer two pictures are, so unlike MaxError it judges the whole
        // picture and not its worst pixel.
        double psnr = Psnr(smooth, RoundTrip(smooth, 64, 64).Back);
        Assert.True(psnr > 35, $"smooth picture: PSNR {psnr:F1} dB");

        // On noise the fit must still beat one flat colour a block (what a broken endpoint search tends to give).
        var rng = new Random(3);
        var noise = Fill(64, 64, (_, _) => (rng.Next(256), rng.Next(256), rng.Next(256)));
        // Starts as a copy to keep the alpha bytes; the loops below replace each colour channel
        // with its average over the 4 x 4 block.
        var means = (byte[])noise.Clone();
        for (int by = 0; by < 64; by += 4)
        for (int bx = 0; bx < 64; bx += 4)
        for (int c = 0; c < 3; c++)
        {
            // i runs through the 16 pixels of a block, i / 4 being the row and i % 4 the column,
            // so i = 6 is row 1, column 2. The sum is complete before anything is written.
            int sum = 0;
            for (int i = 0; i < 16; i++) sum += noise[((by + i / 4) * 64 + bx + i % 4) * 4 + c];
            for (int i = 0; i < 16; i++) means[((by + i / 4) * 64 + bx + i % 4) * 4 + c] = (byte)(sum / 16);
        }
        // The margin of 1 dB means that merely equalling the flat blocks is not enough.
        Assert.True(Psnr(noise, RoundTrip(noise, 64, 64).Back) > Psnr(noise, means) + 1, "noise against block means");
    }

    [Fact]
    public void Sizes_that_are_not_whole_blocks_and_short_buffers_are_refused()
    {
        // The output has room to spare here, so only the width of 6 can be the reason. The next
        // two calls have a valid size but are one byte short: a 4 x 4 block needs 8 bytes encoded
        // and 64 decoded.
        Assert.Throws<ArgumentException>(() => Dxt1.Encode(new byte[6 * 4 * 4], 6, 4, new byte[16]));
        Assert.Throws<ArgumentException>(() => Dxt1.Encode(new byte[4 * 4 * 4], 4, 4, new byte[7]));
        Assert.Throws<ArgumentException>(() => Dxt1.Decode(new byte[8], 4, 4, new byte[63]));
    }

    internal static double Psnr(byte[] a, byte[] b) => Dxt1.Psnr(a, b);

    // ---- which pictures the pipeline keeps as blocks ----

    private sealed class RecordingGpu(bool dxt1) : IGraphicsBackend
    {
        /// <summary>
        /// Uploads in call order, refused ones included; tests look at the last entry and at how
        /// many were added.
        /// </summary>
        public readonly List<(string Call, string Name)> Calls = new();
        public byte[]? Blocks;
        /// <summary>
        /// Textures and render textures draw their handles from this one counter, so no two get the
        /// same number.
        /// </summary>
        private int _next;

        public bool HoldsTextureCopies => true;
        public bool SupportsDxt1 => dxt1;
        public byte[]? Rgba;
        public bool RefusesBlocks;
        public void CreateTexture(Texture texture) => Made(texture, "rgba");

        public void CreateTexture(Texture texture, ReadOnlySpan<byte> rgba)
        {
            // A span cannot be kept after the call, so the bytes are copied for later comparison.
            Rgba = rgba.ToArray();
            Made(texture, "rgba");
        }

        public void CreateCompressedTexture(Texture texture, ReadOnlySpan<byte> blocks)
        {
            if (RefusesBlocks)
            {
                // Recorded before throwing, so a refused upload can still be counted next to the
                // RGBA upload that follows it.
                Calls.Add(("dxt1 refused", texture.Name));
                throw new InvalidOperationException($"the GL refused the DXT1 blocks of '{texture.Name}'");
            }
            Blocks = blocks.ToArray();
            Made(texture, "dxt1");
        }

        private void Made(Texture texture, string call)
        {
            Calls.Add((call, texture.Name));
            texture.Handle = _next++;
        }

        public void CreateRenderTexture(RenderTexture target) => target.Handle = _next++;
        public void UpdateTexture(Texture texture, int firstRow, int rowCount) { }
        public void SetFilter(Texture texture) { }
        public void ReleaseTexture(Texture texture) { }
        public void Present(DrawList frame) { }
    }

    /// <summary>
    /// Everything but the graphics backend comes from the headless host or simple stand-alone
    /// services, so the engine runs without a window while its uploads go to the given backend.
    /// </summary>
    private static EngineCore EngineOn(IGraphicsBackend graphics)
    {
        var host = new HeadlessHost();
        return new EngineCore(new EngineServices
        {
            RealClock = host.Clock,
            DeviceClock = host.DeviceClock,
            Random = new SeededRandom(1),
            Http = new OfflineHttpClient(),
            Network = host.Reachability,
            Prefs = host.Prefs,
            Log = host.Log,
            Graphics = graphics,
            InputSource = host,
            AssetsRoot = AssetFolders.Locate(),
        });
    }

    /// <summary>
    /// Each failing row breaks one condition: 252 is a multiple of 4 but below the least side, 258
    /// is large enough but leaves 2 pixels over, and the last has the right size but one pixel with
    /// alpha 254.
    /// </summary>
    [Theory]
    [InlineData("large opaque", 512, 512, false, true)]
    [InlineData("smallest side that is kept as blocks", 256, 260, false, true)]
    [InlineData("a side below the least", 252, 512, false, false)]
    [InlineData("sides not whole blocks", 258, 258, false, false)]
    [InlineData("one pixel not opaque", 512, 512, true, false)]
    public void Only_large_opaque_pictures_of_whole_blocks_are_kept_as_blocks(string name, int w, int h, bool translucentPixel, bool suits)
    {
        var rgba = Fill(w, h, (x, y) => (x * 255 / w, y * 255 / h, (x ^ y) & 255));
        // One pixel near the middle, (170, 256) in a 512 x 512 picture, is made barely
        // translucent, so a check that only samples corners or looks for strong transparency would
        // miss it.
        if (translucentPixel) rgba[(h / 2 * w + w / 3) * 4 + 3] = 254;
        Assert.True(suits == Dxt1.Suits(rgba, w, h, RenderPipeline.CompressMinSide), name);
    }

    // ---- block files beside pictures ----

    public static TheoryData<string, bool, string, string, string?> BlockFiles() => new()
    {
        // name, backend samples DXT1, the block file beside the picture, the upload expected, what the log says
        { "fresh blocks", true, "fresh", "dxt1", null },
        { "no block file", true, "none", "rgba", null },
        { "stale: the picture changed since", true, "stale", "rgba", "stale" },
        { "cut short", true, "truncated", "rgba", "cut short" },
        { "a packed byte changed", true, "corrupt", "rgba", "damaged" },
        { "a newer version", true, "version 2", "rgba", "version 2" },
        { "not a block file", true, "garbage", "rgba", "not a block file" },
        { "backend without DXT1", false, "fresh", "rgba", null },
        { "the GL refuses the blocks", true, "refused", "rgba", "refused" },
    };

    [Theory]
    [MemberData(nameof(BlockFiles))]
    public void A_picture_with_fresh_blocks_goes_up_as_them_without_encoding_and_any_other_block_file_falls_back_to_rgba_with_a_log_line(
        string name, bool dxt1, string file, string expected, string? logged)
    {
        // Both sides are multiples of 4 and at least 256, so the picture itself qualifies for
        // blocks and only the block file or the backend decides the outcome.
        const int w = 256, h = 264;
        var gpu = new RecordingGpu(dxt1) { RefusesBlocks = file == "refused" };
        var engine = EngineOn(gpu);
        var pipeline = engine.Rendering;
        var rgba = Fill(w, h, (x, y) => (128 + (int)(100 * Math.Sin(x / 12.0)), 128 + (int)(90 * Math.Cos(y / 10.0)), x / 2 + y / 3));
        var png = Png(w, h, rgba);
        var blocks = new byte[Dxt1.EncodedSize(w, h)];
        Dxt1.Encode(rgba, w, h, blocks);
        // The block file is tied to the PNG's bytes, which is how a later change of the picture is
        // noticed.
        var written = PictureBlocks.Write(png, w, h, blocks);
        switch (file)
        {
            // Size and blocks stay the same, and only the PNG it was written for differs, so
            // nothing but that tie can reveal it. The other cases spoil the finished file: 100
            // bytes cut off, one bit toggled near the end, the version byte at index 8 raised, or
            // the whole content replaced.
            case "stale": written = PictureBlocks.Write(Png(w, h, Fill(w, h, (_, _) => (1, 2, 3))), w, h, blocks); break;
            case "truncated": written = written[..^100]; break;
            case "corrupt": written[^40] ^= 0x10; break;
            case "version 2": written[8] = 2; break;
            case "garbage": written = System.Text.Encoding.ASCII.GetBytes("not blocks at all, only some words in a file"); break;
        }
        var dir = Directory.CreateTempSubdirectory("sw-blocks-");
        try
        {
            string path = Path.Combine(dir.FullName, "picture.png");
            File.WriteAllBytes(path, png);
            if (file != "none") File.WriteAllBytes(path + PictureBlocks.Extension, written);

            int before = gpu.Calls.Count; // the engine's own white texture
            // Read after the test's own Encode call above, so any increase must come from loading
            // the picture.
            long encodes = Dxt1.Encodes;
            var texture = pipeline.LoadTexture(pipeline.DecodePicture(png, path), name: name);

            Assert.Equal(encodes, Dxt1.Encodes); // loading never encodes
            Assert.Equal((expected, name), gpu.Calls[^1]);
            Assert.Equal(file == "refused" ? 2 : 1, gpu.Calls.Count - before); // a refusal tried the blocks first
            Assert.Equal((w, h), (texture.Width, texture.Height));
            Assert.Equal(expected == "dxt1" ? TextureFormat.Dxt1 : TextureFormat.Rgba8, texture.Format);
            // Blocks take half a byte per pixel, 256 * 264 / 2 = 33792 bytes, against 270336 bytes
            // as RGBA.
            Assert.Equal(expected == "dxt1" ? w * h / 2 : w * h * 4L, texture.BackendBytes);
            // Only warnings that begin with "picture" count, so unrelated messages from the engine
            // cannot upset the check.
            var warnings = engine.Log.Entries.Where(e => e.Level == ShellWander.Engine.Diagnostics.LogLevel.Warning && e.Text.StartsWith("picture", StringComparison.Ordinal)).Select(e => e.Text).ToList();
            if (logged is null) Assert.Empty(warnings);
            else Assert.Contains(warnings, t => t.Contains(name) && t.Contains(logged) && t.Contains("RGBA8"));
            if (expected == "dxt1")
            {
                // The file's blocks go up as they are: decoded, they are the picture within DXT1's tolerance.
                Assert.Equal(blocks, gpu.Blocks);
                var back = new byte[rgba.Length];
                Dxt1.Decode(gpu.Blocks!, w, h, back);
                Assert.True(Psnr(rgba, back) > 35, $"{name}: PSNR {Psnr(rgba, back):F1} dB");
                // Pixels cannot be replaced in a texture held as blocks, so the attempt must throw
                // instead of mixing formats.
                Assert.Throws<InvalidOperationException>(() => texture.SetPixels(rgba));
            }
            else Assert.Equal(rgba, gpu.Rgba);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Every_large_opaque_picture_shipped_has_fresh_blocks_and_no_other_picture_has_any()
    {
        string res = Path.Combine(AssetFolders.Locate(), "Res");
        // Problems are collected instead of asserted one by one, so a single run lists every
        // picture that needs work.
        var problems = new List<string>();
        int fresh = 0;
        foreach (var path in Directory.EnumerateFiles(res, "*.png", SearchOption.AllDirectories))
        {
            var png = File.ReadAllBytes(path);
            var (w, h, rgba) = Texture.Decode(png);
            string sidecar = path + PictureBlocks.Extension;
            string name = Path.GetRelativePath(res, path);
            bool suits = Dxt1.Suits(rgba, w, h, RenderPipeline.CompressMinSide);
            if (!File.Exists(sidecar))
            {
                if (suits) problems.Add($"{name}: no block file");
                continue;
            }
            // Checked in this direction too, since a block file beside a picture that does not
            // qualify would be dead weight.
            if (!suits) { problems.Add($"{name}: a block file beside a picture that is not kept as blocks"); continue; }
            var file = File.ReadAllBytes(sidecar);
            // The header is checked against the PNG's current bytes first, since its width and
            // height set the size of the buffer the blocks are unpacked into.
            if (!PictureBlocks.TryReadHeader(file, png, out int bw, out int bh, out string why)) { problems.Add($"{name}: {why}"); continue; }
            var blocks = new byte[Dxt1.EncodedSize(bw, bh)];
            if ((bw, bh) != (w, h) || !PictureBlocks.TryReadBlocks(file, blocks, out why)) { problems.Add($"{name}: {why} ({bw}x{bh})"); continue; }
            fresh++;
        }
        // The loop above starts from pictures and cannot see a block file whose picture is gone.
        // Cutting the extension off the name gives back the picture's path.
        foreach (var sidecar in Directory.EnumerateFiles(res, "*" + PictureBlocks.Extension, SearchOption.AllDirectories))
            if (!File.Exists(sidecar[..^PictureBlocks.Extension.Length])) problems.Add($"{Path.GetRelativePath(res, sidecar)}: beside no picture");
        Assert.True(problems.Count == 0, "run the art tool's blocks step:\n" + string.Join("\n", problems));
        // Without a lower bound the test would also pass if the folder held no pictures at all.
        Assert.True(fresh > 100, $"only {fresh} pictures have blocks (the map alone has more)");
    }

    // A PNG of RGBA8 pixels: no filtering, zlib-compressed.
    private static byte[] Png(int w, int h, byte[] rgba)
    {
        // The compressor must be disposed before raw is read, because that writes out the last
        // compressed data; leaveOpen keeps raw usable afterwards.
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < h; y++)
            {
                // Every PNG row starts with a filter byte, and 0 means the pixels follow
                // unchanged.
                z.WriteByte(0);
                z.Write(rgba, y * w * 4, w * 4);
            }
        }
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The last three of the 13 header bytes stay 0: standard compression, standard filtering,
        // no interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// A chunk is its length, a four-letter type, the data and a checksum. The length counts the
    /// data only, while the checksum covers type and data but not the length.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        png.Write(head);
        png.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in head.AsSpan(4).ToArray().Concat(data))
        {
            crc ^= b;
            // One bit of CRC-32 per turn: the cast makes a mask of all ones when the lowest bit is
            // set and zero otherwise, so the polynomial is applied without a branch.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (uint)-(int)(crc & 1));
        }
        var tail = new byte[4];
        // The PNG checksum is the complement of the running value, stored with the high byte first
        // like the length.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, ~crc);
        png.Write(tail);
    }
}
