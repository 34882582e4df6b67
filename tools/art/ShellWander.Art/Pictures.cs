using System.Text;
using SkiaSharp;
using static ShellWander.Art.Palette;

namespace ShellWander.Art;

/// <summary>How a content picture is composed and at what size.</summary>
internal enum Kind
{
    /// <summary>A portrait card (512 x 640): painted backdrop, the figure large, props; a head crop (256) beside it when named.</summary>
    Portrait,
    /// <summary>An item icon (256 x 256): transparent, the emoji with a soft drop shadow.</summary>
    Item,
    /// <summary>A monster's world-map figure (256 x 256): transparent, with a ground shadow.</summary>
    Figure,
    /// <summary>A town icon (384 x 384): buildings on a floating island.</summary>
    Town,
    /// <summary>A collection site picture (320 x 320): a small island scene.</summary>
    Site,
}

/// <summary>One emoji drawn into a picture. X, Y are the centre and Size the side of its 32-unit view box, in
/// picture pixels, or in the main figure's units when <see cref="OnFigure"/> is set.</summary>
internal sealed record Layer(string Source, float X, float Y, float Size, float Rot = 0, bool Flip = false, Recolour? Colour = null,
    bool Behind = false, bool OnFigure = false, byte Alpha = 255);

/// <summary>Painting laid on a picture. For portraits it runs in the main figure's units (0..32 across its view box;
/// <c>px</c> is the number of pixels per unit); for the other kinds in picture pixels (px = 1).</summary>
internal delegate void Decor(SKCanvas c, float px);

/// <summary>One picture of tools/art/icons-needed.txt and how to compose it.</summary>
internal sealed record Pic(Kind Kind, string Address, string Emoji)
{
    /// <summary>The backdrop of a portrait.</summary>
    public Theme Theme { get; init; } = Scene.WoodTheme;
    /// <summary>A spirit being: a halo behind the figure.</summary>
    public bool Spirit { get; init; }
    /// <summary>The main figure (portraits: the one that head crops and decors follow).</summary>
    public Layer? Figure { get; init; }
    public Layer[] Props { get; init; } = Array.Empty<Layer>();
    /// <summary>Portraits: a wash of colour over the part of the figure inside a rectangle (figure units), the
    /// figure's own shading showing through (the deer's antlers turned white).</summary>
    public (SKRect Area, SKColor Colour)? FigureWash { get; init; }
    /// <summary>Portraits: painting over the backdrop, in card pixels, before anything else.</summary>
    public Decor? Scenery { get; init; }
    public Decor? Behind { get; init; }
    public Decor? Front { get; init; }
    /// <summary>A small emoji in a medallion at the top right (the beast a human form comes from).</summary>
    public string? Badge { get; init; }
    public Recolour? BadgeColour { get; init; }
    /// <summary>The address of the matching head crop, if any.</summary>
    public string? Head { get; init; }
    /// <summary>The head crop: centre and side in the figure's units.</summary>
    public (float X, float Y, float Side) Crop { get; init; } = (16, 13.5f, 23);
    /// <summary>Towns and sites: the island under the scene.</summary>
    public Scene.IslandLook? Island { get; init; }
    /// <summary>Item icons: paints instead of (or under) the layers.</summary>
    public Decor? Painted { get; init; }
    /// <summary>What the picture shows, for the mapping file.</summary>
    public string Note { get; init; } = "";
}

/// <summary>Renders every picture the content tables name (tools/art/icons-needed.txt) from the Fluent emoji, in the
/// game's painted look, and writes the mapping file Res/Icons/pictures.tsv and the licence at Res/.</summary>
internal static partial class Pictures
{
    public const int CardW = 512, CardH = 640, HeadS = 256, ItemS = 256, FigureS = 256, TownS = 384, SiteS = 320;

    // the bust placement: the 32-unit box is 500 px wide, its top at y = 169, so the clothes run off the bottom
    const float BustSide = 500, BustX = 256, BustY = 169 + BustSide / 2;

    public static void RenderAll(EmojiPackage emoji)
    {
        var all = All();
        var dupes = all.SelectMany(p => p.Head is null ? new[] { p.Address } : new[] { p.Address, p.Head }).GroupBy(a => a).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (dupes.Count > 0) throw new InvalidOperationException("addresses used twice: " + string.Join(", ", dupes));
        CheckAgainstList(all);
        var missing = all.SelectMany(Sources).Distinct().Where(s => !emoji.Has(s)).ToList();
        if (missing.Count > 0) throw new InvalidOperationException("the package lacks: " + string.Join(", ", missing));

        int count = 0;
        foreach (var p in all)
        {
            switch (p.Kind)
            {
                case Kind.Portrait:
                    Portrait(emoji, p, false);
                    count++;
                    if (p.Head is not null) { Portrait(emoji, p, true); count++; }
                    break;
                case Kind.Item: Item(emoji, p); count++; break;
                case Kind.Figure: MapFigure(emoji, p); count++; break;
                case Kind.Town:
                case Kind.Site: Diorama(emoji, p); count++; break;
            }
        }
        WriteMap(all);
        emoji.WriteLicence(Repo.Assets("Res", "LICENSE-fluentui-emoji.txt"),
            "The pictures under UI/ImageAndAtlas (Lihui, NPC, Item, Collect, Town) and Sprites/Monster");
        Console.WriteLine($"pictures: {count} rendered");
    }

    static IEnumerable<string> Sources(Pic p)
    {
        if (p.Figure is not null) yield return p.Figure.Source;
        foreach (var l in p.Props) yield return l.Source;
        if (p.Badge is not null) yield return p.Badge;
    }

    /// <summary>Every address of icons-needed.txt must be drawn, and nothing else.</summary>
    static void CheckAgainstList(List<Pic> all)
    {
        string list = Path.Combine(Repo.Root, "tools", "art", "icons-needed.txt");
        var wanted = File.ReadAllLines(list).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('|')[0].Trim()).ToHashSet(StringComparer.Ordinal);
        var made = all.SelectMany(p => p.Head is null ? new[] { p.Address } : new[] { p.Address, p.Head }).ToHashSet(StringComparer.Ordinal);
        var lacking = wanted.Except(made).OrderBy(a => a, StringComparer.Ordinal).ToList();
        var extra = made.Except(wanted).OrderBy(a => a, StringComparer.Ordinal).ToList();
        if (lacking.Count > 0 || extra.Count > 0)
            throw new InvalidOperationException($"pictures and icons-needed.txt differ: not drawn [{string.Join(", ", lacking)}], not listed [{string.Join(", ", extra)}]");
    }

    static string Out(string address) => Repo.Assets(new[] { "Res" }.Concat(address.Split('/')).ToArray()) + ".png";

    // ---------------------------------------------------------------- portraits

    static SKMatrix FigureMatrix(Layer f)
    {
        float s = f.Size / 32f;
        var m = SKMatrix.CreateTranslation(f.X, f.Y);
        if (f.Rot != 0) m = m.PreConcat(SKMatrix.CreateRotationDegrees(f.Rot));
        m = m.PreConcat(SKMatrix.CreateScale(f.Flip ? -s : s, s));
        return m.PreConcat(SKMatrix.CreateTranslation(-16, -16));
    }

    static void Portrait(EmojiPackage emoji, Pic p, bool head)
    {
        var fig = p.Figure ?? throw new InvalidOperationException($"{p.Address} has no figure");
        int w = head ? HeadS : CardW, h = head ? HeadS : CardH;
        int seed = Scene.Seed(p.Address);
        using var pic = new Picture(w, h);
        var c = pic.Canvas;
        var fm = FigureMatrix(fig);
        float px = fig.Size / 32f;
        c.Save();
        if (head)
        {
            var centre = fm.MapPoint(p.Crop.X, p.Crop.Y);
            float side = p.Crop.Side * px;
            c.Scale(HeadS / side);
            c.Translate(-(centre.X - side / 2), -(centre.Y - side / 2));
        }
        var glowAt = fm.MapPoint(16, p.Spirit && fig.Size < BustSide ? 16 : 12);
        Scene.Backdrop(c, CardW, CardH, p.Theme, seed, glowAt.X, glowAt.Y);
        p.Scenery?.Invoke(c, 1);
        // paper grain on the painted ground only: the emoji stay clean, as in the icon set
        Scene.CardGrain(c, CardW, CardH, seed, 10);
        if (p.Spirit) Scene.Halo(c, glowAt.X, glowAt.Y, fig.Size < BustSide ? 190 : 165, p.Theme.Glow);
        foreach (var l in p.Props.Where(l => l.Behind)) Draw(emoji, c, l, fm);
        if (p.Behind is not null) { c.Save(); c.Concat(fm); p.Behind(c, px); c.Restore(); }
        if (p.FigureWash is { } wash)
        {
            c.SaveLayer();
            Draw(emoji, c, fig, SKMatrix.Identity);
            c.Save();
            c.Concat(fm);
            c.ClipRect(wash.Area);
            using var tint = new SKPaint { Color = wash.Colour, BlendMode = SKBlendMode.SrcATop };
            c.DrawRect(wash.Area, tint);
            c.Restore();
            c.Restore();
        }
        else Draw(emoji, c, fig, SKMatrix.Identity);
        if (p.Front is not null) { c.Save(); c.Concat(fm); p.Front(c, px); c.Restore(); }
        foreach (var l in p.Props.Where(l => !l.Behind)) Draw(emoji, c, l, fm);
        if (p.Badge is not null && !head)
        {
            Scene.Medallion(c, 440, 74, 54, p.Theme.Ink, p.Theme.Glow);
            Draw(emoji, c, new Layer(p.Badge, 440, 74, 78, Colour: p.BadgeColour), SKMatrix.Identity);
        }
        c.Restore();
        Scene.Vignette(c, w, h, p.Theme.Ink, head ? (byte)55 : (byte)70);
        Png.Save(pic, Out(head ? p.Head! : p.Address));
    }

    /// <summary>Draws one emoji layer; a layer on the figure goes through the figure's matrix first.</summary>
    static void Draw(EmojiPackage emoji, SKCanvas c, Layer l, SKMatrix figure)
    {
        var picture = emoji.Picture(l.Source, l.Colour);
        var r = picture.CullRect;
        c.Save();
        if (l.OnFigure) c.Concat(figure);
        c.Translate(l.X, l.Y);
        if (l.Rot != 0) c.RotateDegrees(l.Rot);
        float s = l.Size / Math.Max(r.Width, r.Height);
        c.Scale(l.Flip ? -s : s, s);
        c.Translate(-r.MidX, -r.MidY);
        if (l.Alpha < 255)
        {
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha(l.Alpha) };
            c.DrawPicture(picture, paint);
        }
        else c.DrawPicture(picture);
        c.Restore();
    }

    // ---------------------------------------------------------------- items, map figures, islands

    static void Item(EmojiPackage emoji, Pic p)
    {
        using var pic = new Picture(ItemS, ItemS);
        var c = pic.Canvas;
        using (var shadow = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadow(0, 7, 5, 5, Hex("#3b2f2a").WithAlpha(95)) })
        {
            c.SaveLayer(shadow);
            p.Painted?.Invoke(c, 1);
            foreach (var l in p.Props) Draw(emoji, c, l, SKMatrix.Identity);
            p.Front?.Invoke(c, 1);
            c.Restore();
        }
        Png.Save(pic, Out(p.Address));
    }

    static void MapFigure(EmojiPackage emoji, Pic p)
    {
        using var pic = new Picture(FigureS, FigureS);
        var c = pic.Canvas;
        Scene.GroundShadow(c, 128, 226, 84, 17, 100);
        p.Behind?.Invoke(c, 1);
        using (var soft = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadow(0, 4, 3, 3, Hex("#3b2f2a").WithAlpha(70)) })
        {
            c.SaveLayer(soft);
            foreach (var l in p.Props) Draw(emoji, c, l, SKMatrix.Identity);
            c.Restore();
        }
        p.Front?.Invoke(c, 1);
        Png.Save(pic, Out(p.Address));
    }

    static void Diorama(EmojiPackage emoji, Pic p)
    {
        int S = p.Kind == Kind.Town ? TownS : SiteS;
        using var pic = new Picture(S, S);
        var c = pic.Canvas;
        float k = S / 384f;
        c.Save();
        c.Scale(k);
        Scene.Island(c, 192, 250, 170, 62, 104, p.Island ?? Scene.Moss, Scene.Seed(p.Address));
        p.Behind?.Invoke(c, 1);
        using (var soft = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadow(0, 3, 2.5f, 2.5f, Hex("#3b2f2a").WithAlpha(80)) })
        {
            c.SaveLayer(soft);
            foreach (var l in p.Props) Draw(emoji, c, l, SKMatrix.Identity);
            c.Restore();
        }
        p.Front?.Invoke(c, 1);
        c.Restore();
        Png.Save(pic, Out(p.Address));
    }

    // ---------------------------------------------------------------- the mapping file

    static void WriteMap(List<Pic> all)
    {
        var sb = new StringBuilder();
        sb.Append("# Content pictures: made by tools/art/ShellWander.Art (target \"pictures\") from the colour SVGs of the npm package ")
          .Append(EmojiPackage.Name).Append(' ').Append(EmojiPackage.Version).Append(" (MIT, see ../LICENSE-fluentui-emoji.txt).\n")
          .Append("# One row per file under Res/ (address without \".png\"). emoji: as tools/art/icons-needed.txt names it (* = not in the icon set;\n")
          .Append("# the figure column is the emoji chosen for it). figure: the main SVG with its colour remap in brackets; extras: the other SVGs drawn.\n")
          .Append("address\tsize\temoji\tfigure\textras\tnote\n");
        foreach (var p in all)
        {
            string size = p.Kind switch { Kind.Portrait => $"{CardW}x{CardH}", Kind.Item => $"{ItemS}x{ItemS}", Kind.Figure => $"{FigureS}x{FigureS}", Kind.Town => $"{TownS}x{TownS}", _ => $"{SiteS}x{SiteS}" };
            var main = p.Figure ?? p.Props.FirstOrDefault();
            string figure = main is null ? "painted" : Svg(main);
            var extras = (p.Figure is null ? p.Props.Skip(1) : p.Props).Select(Svg).ToList();
            if (p.Badge is not null) extras.Add("badge " + p.Badge + ".svg");
            string ex = extras.Count == 0 ? "-" : string.Join(", ", extras.Distinct());
            sb.Append(p.Address).Append('\t').Append(size).Append('\t').Append(p.Emoji).Append('\t').Append(figure).Append('\t').Append(ex).Append('\t').Append(p.Note).Append('\n');
            if (p.Head is not null)
                sb.Append(p.Head).Append('\t').Append($"{HeadS}x{HeadS}").Append('\t').Append(p.Emoji).Append('\t').Append(figure).Append('\t').Append("head and shoulders of ").Append(p.Address.Split('/')[^1]).Append('\t').Append(p.Note).Append('\n');
        }
        string path = Repo.Assets("Res", "Icons", "pictures.tsv");
        File.WriteAllText(path, sb.ToString());
        Outputs.Written.Add(path);
    }

    static string Svg(Layer l) => l.Source + ".svg" + (l.Colour is null ? "" : " [" + l.Colour.Key + "]");
}
