using System.Runtime.InteropServices;
using System.Text;
using SkiaSharp;

namespace ShellWander.Art;

/// <summary>
/// Packs the common atlas (assets/Res/UI/ImageAndAtlas/CommonAtlas.atlas + .png) from the committed kit pictures the
/// game shows through it: the race badges Wu_Metal … Wu_Earth, the three jades and the two badges. Run after the kit.
/// Shelf packing, tallest first (then by name), into a 512 px wide picture whose height is the next power of two.
/// Each sprite has 2 px of padding filled by repeating its edge pixels outwards, so bilinear sampling at a sprite's
/// edge never reaches a neighbour. Same inputs, same bytes.
/// </summary>
internal static class Atlas
{
    const int Width = 512;
    const int Pad = 2;
    const string Name = "CommonAtlas";

    /// <summary>Sprite name → kit picture (relative to assets/Res/UI/Kit, without ".png").</summary>
    static readonly (string Sprite, string Kit)[] Members =
    {
        ("Wu_Metal", "Race/Wu_Metal"), ("Wu_Wood", "Race/Wu_Wood"), ("Wu_Water", "Race/Wu_Water"),
        ("Wu_Fire", "Race/Wu_Fire"), ("Wu_Earth", "Race/Wu_Earth"),
        ("jade_sun", "jade_sun"), ("jade_moon", "jade_moon"), ("jade_red", "jade_red"),
        ("badge_dot", "badge_dot"), ("badge_count", "badge_count"),
    };

    sealed record Piece(string Name, int W, int H, byte[] Rgba, string? Slice)
    {
        public int X, Y;
    }

    public static void PackCommon()
    {
        var pieces = Members.Select(m => Read(m.Sprite, Repo.Assets("Res", "UI", "Kit", m.Kit + ".png"))).ToList();
        var order = pieces.OrderByDescending(p => p.H).ThenBy(p => p.Name, StringComparer.Ordinal).ToList();
        int x = 0, y = 0, shelf = 0;
        foreach (var p in order)
        {
            int cw = p.W + 2 * Pad, ch = p.H + 2 * Pad;
            if (cw > Width) throw new InvalidOperationException($"{p.Name} ({p.W} px) is wider than the atlas");
            if (x + cw > Width) { x = 0; y += shelf; shelf = 0; }
            p.X = x + Pad;
            p.Y = y + Pad;
            x += cw;
            shelf = Math.Max(shelf, ch);
        }
        int height = 1;
        while (height < y + shelf) height *= 2;

        var px = new byte[Width * height * 4];
        foreach (var p in order) Blit(px, p);

        var dir = Repo.Assets("Res", "UI", "ImageAndAtlas");
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, Name + ".png");
        File.WriteAllBytes(png, Encode(px, Width, height));
        Outputs.Written.Add(png);

        var text = new StringBuilder();
        text.Append("# The common atlas of small UI pictures, packed by the art tool (target atlas) from assets/Res/UI/Kit.\n");
        text.Append("# name x y w h [border left right top bottom]; pixels, y from the top row. See docs/art.md.\n");
        text.Append("image ").Append(Name).Append(".png\n");
        foreach (var p in pieces.OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            text.Append($"{p.Name} {p.X} {p.Y} {p.W} {p.H}");
            if (p.Slice is not null) text.Append(" border ").Append(p.Slice);
            text.Append('\n');
        }
        var atlas = Path.Combine(dir, Name + ".atlas");
        File.WriteAllText(atlas, text.ToString());
        Outputs.Written.Add(atlas);
    }

    static Piece Read(string name, string path)
    {
        using var src = SKBitmap.Decode(path) ?? throw new InvalidOperationException($"cannot read {path} (run the kit target first)");
        var info = new SKImageInfo(src.Width, src.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = new byte[src.Width * src.Height * 4];
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pix = src.PeekPixels();
            if (!pix.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes)) throw new InvalidOperationException($"cannot read the pixels of {path}");
        }
        finally { handle.Free(); }
        var side = path + ".slice";
        string? slice = File.Exists(side) ? string.Join(' ', File.ReadAllText(side).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)) : null;
        return new Piece(name, src.Width, src.Height, rgba, slice);
    }

    /// <summary>Copies the piece and repeats its outermost rows and columns (corners included) into the padding.</summary>
    static void Blit(byte[] dst, Piece p)
    {
        for (int dy = -Pad; dy < p.H + Pad; dy++)
        {
            int sy = Math.Clamp(dy, 0, p.H - 1);
            for (int dx = -Pad; dx < p.W + Pad; dx++)
            {
                int sx = Math.Clamp(dx, 0, p.W - 1);
                int s = (sy * p.W + sx) * 4, d = ((p.Y + dy) * Width + p.X + dx) * 4;
                Buffer.BlockCopy(p.Rgba, s, dst, d, 4);
            }
        }
    }

    static byte[] Encode(byte[] rgba, int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        Marshal.Copy(rgba, 0, bmp.GetPixels(), rgba.Length);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
