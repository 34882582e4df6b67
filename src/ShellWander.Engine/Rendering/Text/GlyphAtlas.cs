using StbTrueTypeSharp;

namespace ShellWander.Engine.Rendering.Text;

/// <summary>
/// One rasterised glyph: where it sits in an atlas page and how it stands on the baseline (pixels, y up).
/// </summary>
public readonly struct Glyph
{
    internal Glyph(Texture? page, RectF source, float left, float top, float advance)
    {
        Page = page;
        Source = source;
        Left = left;
        Top = top;
        Advance = advance;
    }

    /// <summary>The atlas page holding the bitmap; null for glyphs without ink (spaces).</summary>
    public Texture? Page { get; }
    /// <summary>The bitmap's region of the page (pixels, origin top-left).</summary>
    public RectF Source { get; }
    /// <summary>From the pen position to the bitmap's left edge.</summary>
    public float Left { get; }
    /// <summary>From the baseline up to the bitmap's top edge.</summary>
    public float Top { get; }
    /// <summary>How far the pen moves after this glyph.</summary>
    public float Advance { get; }
    public float Width => Source.Width;
    public float Height => Source.Height;
}

/// <summary>
/// Glyphs rasterised on demand, keyed by (font, character, pixel size), packed into RGBA pages (white, alpha =
/// coverage) of <see cref="PageSize"/> pixels; a new page is added when one is full. New rows are uploaded to the
/// backend once per frame, before the frame is presented.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>
    /// Side of a page. A page costs its pixels twice (the managed copy glyphs are written into, and the backend's):
    /// 512 holds the map screen's text in one page of 2 MB, where 1024 took 8 MB for the same glyphs.
    /// </summary>
    public const int PageSize = 512;
    private const int Padding = 1;

    private readonly RenderPipeline _pipeline;
    private readonly Dictionary<(int Font, int Codepoint, int Size), Glyph> _glyphs = new();
    private readonly List<Page> _pages = new();
    private byte[] _scratch = new byte[64 * 64];

    internal GlyphAtlas(RenderPipeline pipeline) => _pipeline = pipeline;

    /// <summary>Number of glyphs rasterised so far.</summary>
    public int GlyphCount => _glyphs.Count;

    public int PageCount => _pages.Count;

    /// <summary>The texture of page <paramref name="index"/>.</summary>
    public Texture PageTexture(int index) => _pages[index].Texture;

    /// <summary>True when the glyph was already rasterised (tests use it to see on-demand creation).</summary>
    public bool Contains(Font font, int codepoint, int pixelSize) => _glyphs.ContainsKey((font.Id, codepoint, pixelSize));

    /// <summary>The glyph, rasterised now when it was not yet. Characters the font lacks use its missing glyph.</summary>
    public Glyph Get(Font font, int codepoint, int pixelSize)
    {
        var key = (font.Id, codepoint, pixelSize);
        if (_glyphs.TryGetValue(key, out var glyph)) return glyph;
        glyph = Rasterise(font, RenderedAs(font, codepoint), pixelSize);
        _glyphs[key] = glyph;
        return glyph;
    }

    /// <summary>True when the font draws the character itself or through a look-alike it has.</summary>
    public bool CanRender(Font font, int codepoint) => font.HasGlyph(RenderedAs(font, codepoint));

    // Look-alikes for the few characters of the Chinese set the bundled font lacks (pinyin's script a and g).
    private static int RenderedAs(Font font, int codepoint)
    {
        if (font.HasGlyph(codepoint)) return codepoint;
        int alt = codepoint switch { 0x0251 => 'a', 0x0261 => 'g', _ => codepoint };
        return alt != codepoint && font.HasGlyph(alt) ? alt : codepoint;
    }

    private unsafe Glyph Rasterise(Font font, int codepoint, int pixelSize)
    {
        var info = font.Info;
        float scale = font.ScaleFor(pixelSize);
        int advance, lsb;
        StbTrueType.stbtt_GetCodepointHMetrics(info, codepoint, &advance, &lsb);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointBitmapBox(info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || (codepoint <= 0xFFFF && char.IsWhiteSpace((char)codepoint)))
            return new Glyph(null, default, 0, 0, advance * scale);
        if (w + 2 * Padding > PageSize || h + 2 * Padding > PageSize)
            return new Glyph(null, default, 0, 0, advance * scale);

        if (_scratch.Length < w * h) _scratch = new byte[w * h];
        fixed (byte* p = _scratch) StbTrueType.stbtt_MakeCodepointBitmap(info, p, w, h, w, scale, scale, codepoint);

        var page = PlaceOn(w, h, out int px, out int py);
        var pixels = page.Texture.Pixels!;
        for (int row = 0; row < h; row++)
        {
            int dst = ((py + row) * PageSize + px) * 4;
            int src = row * w;
            for (int col = 0; col < w; col++, dst += 4)
            {
                pixels[dst] = 255; pixels[dst + 1] = 255; pixels[dst + 2] = 255;
                pixels[dst + 3] = _scratch[src + col];
            }
        }
        page.MarkDirty(py, h);
        return new Glyph(page.Texture, new RectF(px, py, w, h), x0, -y0, advance * scale);
    }

    private Page PlaceOn(int w, int h, out int x, out int y)
    {
        // Shelf packing: glyphs fill rows left to right; a row is as tall as its tallest glyph.
        x = y = 0;
        var page = _pages.Count > 0 ? _pages[^1] : null;
        if (page is not null && !page.TryPlace(w + 2 * Padding, h + 2 * Padding, out x, out y)) page = null;
        if (page is null)
        {
            page = new Page(_pipeline.CreateTexture(PageSize, PageSize, new byte[PageSize * PageSize * 4], TextureFilter.Bilinear, $"glyphs {_pages.Count}", keepPixels: true));
            _pages.Add(page);
            if (!page.TryPlace(w + 2 * Padding, h + 2 * Padding, out x, out y)) throw new InvalidOperationException("glyph larger than a page");
        }
        x += Padding;
        y += Padding;
        return page;
    }

    /// <summary>Uploads the rows changed since the last upload.</summary>
    internal void Upload()
    {
        foreach (var page in _pages) page.Upload();
    }

    private sealed class Page
    {
        private int _cursorX, _cursorY, _rowHeight;
        private int _dirtyFrom = int.MaxValue, _dirtyTo = -1;

        public Page(Texture texture) => Texture = texture;

        public Texture Texture { get; }

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            if (_cursorX + w > PageSize)
            {
                _cursorY += _rowHeight;
                _cursorX = 0;
                _rowHeight = 0;
            }
            x = _cursorX; y = _cursorY;
            if (_cursorY + h > PageSize) return false;
            _cursorX += w;
            _rowHeight = Math.Max(_rowHeight, h);
            return true;
        }

        public void MarkDirty(int row, int count)
        {
            _dirtyFrom = Math.Min(_dirtyFrom, row);
            _dirtyTo = Math.Max(_dirtyTo, row + count);
        }

        public void Upload()
        {
            if (_dirtyTo < 0) return;
            Texture.UploadRows(_dirtyFrom, _dirtyTo - _dirtyFrom);
            _dirtyFrom = int.MaxValue;
            _dirtyTo = -1;
        }
    }
}
