using System.Collections.Concurrent;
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
/// backend once per frame, before the frame is presented. Characters a text is about to draw can be rasterised on
/// the thread pool ahead of their first drawing (<see cref="RasteriseAhead"/>); placing them on a page stays on the
/// main thread, and a glyph asked for before its worker is done is rasterised there as before.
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
    private readonly Dictionary<GlyphKey, Glyph> _glyphs = new();
    private readonly List<Page> _pages = new();
    private byte[] _scratch = new byte[64 * 64];
    // Characters handed to a worker (main thread only), and the bitmaps the workers have finished.
    private readonly HashSet<GlyphKey> _queued = new();
    private readonly ConcurrentDictionary<GlyphKey, Bitmap> _ready = new();

    internal GlyphAtlas(RenderPipeline pipeline) => _pipeline = pipeline;

    /// <summary>Number of glyphs rasterised so far.</summary>
    public int GlyphCount => _glyphs.Count;

    public int PageCount => _pages.Count;

    /// <summary>The texture of page <paramref name="index"/>.</summary>
    public Texture PageTexture(int index) => _pages[index].Texture;

    /// <summary>Characters handed to workers and not placed yet, and those of them whose bitmaps are done (for tests).</summary>
    internal (int Queued, int Ready) Ahead => (_queued.Count, _ready.Count);

    /// <summary>True when the glyph was already rasterised (tests use it to see on-demand creation).</summary>
    public bool Contains(Font font, int codepoint, int pixelSize) => _glyphs.ContainsKey(new GlyphKey(font.Id, codepoint, pixelSize));

    /// <summary>The glyph, rasterised now when it was not yet. Characters the font lacks use its missing glyph.</summary>
    public Glyph Get(Font font, int codepoint, int pixelSize)
    {
        var key = new GlyphKey(font.Id, codepoint, pixelSize);
        if (_glyphs.TryGetValue(key, out var glyph)) return glyph;
        var bitmap = _queued.Remove(key) && _ready.TryRemove(key, out var done) ? done : Rasterise(font, RenderedAs(font, codepoint), pixelSize, ref _scratch);
        glyph = Place(bitmap);
        _glyphs[key] = glyph;
        return glyph;
    }

    /// <summary>
    /// Starts rasterising, on the thread pool, the characters of <paramref name="text"/> this atlas holds neither
    /// as glyphs nor as work under way, so that drawing the text later only copies them onto a page.
    /// </summary>
    public void RasteriseAhead(Font font, string text, int pixelSize)
    {
        List<GlyphKey>? wanted = null;
        foreach (var rune in text.AsSpan().EnumerateRunes())
        {
            if (rune.Value is ' ' or '\n') continue;
            var key = new GlyphKey(font.Id, rune.Value, pixelSize);
            if (_glyphs.ContainsKey(key) || !_queued.Add(key)) continue;
            (wanted ??= new()).Add(key);
        }
        if (wanted is null) return;
        ThreadPool.UnsafeQueueUserWorkItem(static work =>
        {
            byte[] scratch = Array.Empty<byte>();
            foreach (var key in work.Keys)
                work.Atlas._ready[key] = Rasterise(work.Font, RenderedAs(work.Font, key.Codepoint), key.Size, ref scratch, copy: true);
        }, new AheadWork(this, font, wanted), preferLocal: false);
    }

    // A key of the engine's own, not a tuple: the collections keyed by it then get native code in the engine's image.
    private readonly record struct GlyphKey(int Font, int Codepoint, int Size);

    private sealed record AheadWork(GlyphAtlas Atlas, Font Font, List<GlyphKey> Keys);

    /// <summary>True when the font draws the character itself or through a look-alike it has.</summary>
    public bool CanRender(Font font, int codepoint) => font.HasGlyph(RenderedAs(font, codepoint));

    // Look-alikes for the few characters of the Chinese set the bundled font lacks (pinyin's script a and g).
    private static int RenderedAs(Font font, int codepoint)
    {
        if (font.HasGlyph(codepoint)) return codepoint;
        int alt = codepoint switch { 0x0251 => 'a', 0x0261 => 'g', _ => codepoint };
        return alt != codepoint && font.HasGlyph(alt) ? alt : codepoint;
    }

    /// <summary>A character's metrics and coverage (one byte a pixel, rows top first), before it has a place on a page.</summary>
    private readonly record struct Bitmap(int Width, int Height, int X0, int Y0, float Advance, byte[]? Coverage);

    // Safe on any thread: the font's tables are only read. Without copy, the coverage is left in scratch.
    private static unsafe Bitmap Rasterise(Font font, int codepoint, int pixelSize, ref byte[] scratch, bool copy = false)
    {
        var info = font.Info;
        float scale = font.ScaleFor(pixelSize);
        int advance, lsb;
        StbTrueType.stbtt_GetCodepointHMetrics(info, codepoint, &advance, &lsb);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointBitmapBox(info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || (codepoint <= 0xFFFF && char.IsWhiteSpace((char)codepoint))
            || w + 2 * Padding > PageSize || h + 2 * Padding > PageSize)
            return new Bitmap(0, 0, 0, 0, advance * scale, null);

        var coverage = copy ? new byte[w * h] : scratch.Length >= w * h ? scratch : scratch = new byte[w * h];
        fixed (byte* p = coverage) StbTrueType.stbtt_MakeCodepointBitmap(info, p, w, h, w, scale, scale, codepoint);
        return new Bitmap(w, h, x0, y0, advance * scale, coverage);
    }

    private Glyph Place(Bitmap b)
    {
        if (b.Coverage is null) return new Glyph(null, default, 0, 0, b.Advance);
        int w = b.Width, h = b.Height;
        var page = PlaceOn(w, h, out int px, out int py);
        var pixels = page.Texture.Pixels!;
        for (int row = 0; row < h; row++)
        {
            int dst = ((py + row) * PageSize + px) * 4;
            int src = row * w;
            for (int col = 0; col < w; col++, dst += 4)
            {
                pixels[dst] = 255; pixels[dst + 1] = 255; pixels[dst + 2] = 255;
                pixels[dst + 3] = b.Coverage[src + col];
            }
        }
        page.MarkDirty(py, h);
        return new Glyph(page.Texture, new RectF(px, py, w, h), b.X0, -b.Y0, b.Advance);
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
        // With nothing queued, a bitmap still held is one whose character was asked for (and rasterised here)
        // before its worker was done; it is not needed any more.
        if (_queued.Count == 0 && !_ready.IsEmpty) _ready.Clear();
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
