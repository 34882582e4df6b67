/*
 * Checks text from layout down to pixels: line breaking, alignment, glyph rasterising, font
 * coverage and the record of what was drawn. Layout tests measure strings with the default font
 * and derive their boxes from those widths, so they hold no font metrics of their own. Drawing
 * tests set up text components, step the headless host and then read the glyph cache or the
 * recorded graphics. Tests that compare two ways of loading or rasterising build extra hosts, so
 * that neither side can be served from the other's cache.
 */
using System.Numerics;
using System.Text;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Rendering.Text;

namespace ShellWander.Engine.Tests.Rendering;

public class TextTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the glyph cache starts fresh
    /// and glyph counts do not depend on test order.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private RenderPipeline Pipeline => _host.Engine.Rendering;

    /// <summary>
    /// Layouts made here share the host's glyph cache, so measuring or laying out text may add
    /// glyphs to it.
    /// </summary>
    private TextLayout NewLayout(int size = 32) => new(Pipeline.Glyphs, Pipeline.DefaultFont) { FontSize = size };

    /// <summary>
    /// Rebuilds each line from the codepoints of its laid-out glyphs, not from the source string.
    /// Spaces kept at a wrap therefore show up in the expected lines ("hello world "), while an
    /// explicit line break does not.
    /// </summary>
    private static List<string> LineTexts(TextLayout layout)
    {
        var lines = new List<string>();
        foreach (var line in layout.Lines)
        {
            var sb = new StringBuilder();
            // FirstGlyph indexes the glyph list of the whole layout, so the range must start there
            // and not at zero.
            for (int i = line.FirstGlyph; i < line.FirstGlyph + line.GlyphCount; i++)
                sb.Append(char.ConvertFromUtf32(layout.Glyphs[i].Codepoint));
            lines.Add(sb.ToString());
        }
        return lines;
    }

    // The box is as wide as the first expected line (plus a hair), so what follows must wrap.
    [Theory]
    [InlineData("hello world again", "hello world", new[] { "hello world ", "again" })]          // Latin breaks at spaces
    [InlineData("一二三四五六七", "一二三四", new[] { "一二三四", "五六七" })]                       // CJK between any characters
    [InlineData("我爱Shell岛", "我爱She", new[] { "我爱", "Shell岛" })]                           // a Latin word stays whole
    [InlineData("你好，世界", "你好", new[] { "你", "好，", "世界" })]                              // no line starts with a comma
    [InlineData("abcdefghij", "abcd", new[] { "abcd", "efgh", "ij" })]                            // a word longer than the line is cut
    [InlineData("第一行\n第二行", "第一行第二行", new[] { "第一行", "第二行" })]                      // explicit breaks
    [InlineData("Feed\nold tortoise", "tortoise", new[] { "Feed", "old ", "tortoise" })]            // a break of its own, then wrap
    [InlineData("Send partners to work", "Send partners", new[] { "Send partners ", "to work" })]  // never inside "partners"
    [InlineData("Send  partners", "partners", new[] { "Send  ", "partners" })]                     // spaces hang at the line end
    [InlineData("a Cloudkelp Bun", "Cloudkelp", new[] { "a ", "Cloudkelp ", "Bun" })]             // a word that fits a line moves down whole
    [InlineData("Yue dustdustdust", "dustdust", new[] { "Yue ", "dustdust", "dust" })]            // one longer than the line is cut, as a last resort
    [InlineData("Safe-Return Charm", "Safe-Ret", new[] { "Safe-", "Return ", "Charm" })]          // after a hyphen between letters
    [InlineData("Cost -60", "Cost -6", new[] { "Cost ", "-60" })]                                  // not after a minus sign
    [InlineData("送你 Sun Jade 三颗", "送你 Sun Ja", new[] { "送你 Sun ", "Jade 三颗" })]          // mixed: Latin words whole, Chinese anywhere
    [InlineData("获得Sweetberry×2，快去看看", "获得Sweetberry×2", new[] { "获得", "Sweetberry×2，快", "去看看" })] // the comma stays with its word
    public void Word_wrap_breaks_chinese_anywhere_and_latin_at_spaces(string text, string firstLine, string[] expected)
    {
        var layout = NewLayout();
        // The sample string may stop inside a word: "我爱She" leaves room for three letters of
        // "Shell", yet the line must end after "我爱". The half pixel keeps float rounding from
        // wrapping a sample that fits exactly.
        float width = layout.MeasureWidth(firstLine) + 0.5f;
        layout.Layout(text, new Vector2(width, 500));
        Assert.Equal(expected, LineTexts(layout));
        // Width has to leave out hanging spaces for this to hold: "hello world " sits in a box
        // only half a pixel wider than "hello world".
        foreach (var line in layout.Lines) Assert.True(line.Width <= width, $"line of width {line.Width} exceeds the box {width}");
    }

    [Theory]
    [InlineData("Jade", TextAlignH.Left)]
    [InlineData("jade\nJade", TextAlignH.Left)]
    [InlineData("a jade", TextAlignH.Left)]  // wrapped: the second line starts with the "j"
    public void A_line_starting_with_ink_left_of_its_pen_starts_that_much_in(string text, TextAlignH align)
    {
        var layout = NewLayout(30);
        var j = Pipeline.Glyphs.Get(Pipeline.DefaultFont, 'j', 30);
        // Without ink left of the pen the assertions below would pass trivially, so a change of
        // font fails here with a clear message.
        Assert.True(j.Left < -0.5f, $"the bundled font's 'j' starts at {j.Left}: this test needs ink left of the pen");
        layout.AlignH = align;
        // Text with an explicit break gets a box too wide to wrap. Otherwise the box fits just the
        // last word: for "a jade" that is the width of "jade" plus 1, which pushes "jade" onto its
        // own line.
        float width = text.Contains('\n') ? 600 : layout.MeasureWidth(text.Split(' ')[^1]) + 1;
        layout.Layout(text, new Vector2(width, 200));
        Assert.True(layout.GlyphRect.X >= -0.01f, $"ink starts at {layout.GlyphRect.X}");
        Assert.True(layout.GlyphsInsideBox(0.01f), $"ink {layout.GlyphRect} outside the box {width}x200");
        // The inset counts towards the preferred width too, and must not push it past the box.
        Assert.True(layout.PreferredWidth <= width + 0.01f);
    }

    [Fact]
    public void Without_wrap_a_line_overflows_the_box()
    {
        var layout = NewLayout();
        layout.WordWrap = false;
        layout.Layout("一二三四五六七八九十", new Vector2(50, 100));
        Assert.Equal(1, layout.LineCount);
        Assert.True(layout.PreferredWidth > 50);
    }

    [Theory]
    [InlineData(TextAlignH.Left, TextAlignV.Top, 0f, 1f)]
    [InlineData(TextAlignH.Center, TextAlignV.Middle, 0.5f, 0.5f)]
    [InlineData(TextAlignH.Right, TextAlignV.Bottom, 1f, 0f)]
    public void Alignment_places_the_lines_in_the_box(TextAlignH h, TextAlignV v, float fx, float fy)
    {
        var layout = NewLayout();
        layout.AlignH = h;
        layout.AlignV = v;
        var box = new Vector2(600, 400);
        layout.Layout("龟游记 Go", box);
        // Y grows upwards from the bottom of the box, which is why Top pairs with fy = 1 and
        // Bottom with 0. Each factor is the share of the free space lying left of or below the
        // text; Middle leaves (400 - height) / 2 beneath it.
        var ink = layout.InkRect;
        float w = layout.MeasureWidth("龟游记 Go");
        Assert.Equal(w, ink.Width, 2);
        Assert.Equal(fx * (box.X - ink.Width), ink.X, 2);
        Assert.Equal(fy * (box.Y - ink.Height), ink.Y, 2);
    }

    [Fact]
    public void Preferred_height_counts_the_wrapped_lines_and_trailing_spaces_do_not_shift_centred_lines()
    {
        var layout = NewLayout(40);
        layout.LineSpacing = 1.5f;
        layout.AlignH = TextAlignH.Center;
        float lineHeight = Pipeline.DefaultFont.LineHeight(40) * 1.5f;
        // Room for three characters a line, so the eight below split 3 + 3 + 2. The box height of
        // 10 is far too small on purpose: the preferred height must come from the lines, not from
        // the box.
        float width = layout.MeasureWidth("一二三") + 0.5f;
        layout.Layout("一二三四五六七八", new Vector2(width, 10));
        Assert.Equal(3, layout.LineCount);
        Assert.Equal(3 * lineHeight, layout.PreferredHeight, 3);
        // The next baseline is lower, hence smaller, by one spaced line height.
        Assert.Equal(layout.Lines[0].Baseline - lineHeight, layout.Lines[1].Baseline, 3);

        layout.Layout("ab   ", new Vector2(300, 100));
        Assert.Equal(layout.MeasureWidth("ab"), layout.Lines[0].Width, 3);
        // If the three trailing spaces counted as width, the first glyph would sit half their
        // width further left.
        Assert.Equal((300 - layout.MeasureWidth("ab")) / 2, layout.Glyphs[0].X, 3);
    }

    [Fact]
    public void Every_gb2312_character_renders_with_the_bundled_font()
    {
        // .NET does not offer GB2312 until the code pages provider is registered; without this
        // GetEncoding throws.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var gb = Encoding.GetEncoding("GB2312");
        var font = Pipeline.DefaultFont;
        var missing = new List<string>();
        int checkedCount = 0;
        var bytes = new byte[2];
        // Rows 0xA1-0xA9 hold punctuation and symbols, 0xB0-0xF7 the 6763 hanzi.
        for (int row = 0xA1; row <= 0xF7; row++)
        {
            if (row >= 0xAA && row <= 0xAF) continue;
            for (int col = 0xA1; col <= 0xFE; col++)
            {
                bytes[0] = (byte)row; bytes[1] = (byte)col;
                var s = gb.GetString(bytes);
                // Byte pairs without a character decode to a replacement, a fallback '?' or more
                // than one char. The full-width question mark is a different character and is
                // still checked.
                if (s.Length != 1 || s[0] == '\uFFFD' || s[0] == '?' || char.IsControl(s[0])) continue;
                if (s[0] >= '\uE000' && s[0] <= '\uF8FF') continue; // unassigned codes decode to private use
                checkedCount++;
                if (!Pipeline.Glyphs.CanRender(font, s[0])) missing.Add(s);
            }
        }
        // Guards against an empty pass: if decoding broke, every pair would be skipped and nothing
        // would be missing. The loops visit 81 rows of 94 columns, 7614 pairs, so over 7000 must
        // survive the filters.
        Assert.True(checkedCount > 7000, $"only {checkedCount} GB2312 characters were decoded");
        Assert.True(missing.Count == 0, "missing glyphs: " + string.Join(" ", missing.Take(40).Select(m => $"{m} U+{(int)m[0]:X4}")));
    }

    [Fact]
    public void A_rare_character_is_rasterised_on_demand_when_first_drawn()
    {
        const int rare = '齄'; // the last hanzi of GB2312
        var text = _host.Engine.CreateObject("Label").AddComponent<TextRenderer>();
        text.InCanvas = true;
        text.FontSize = 48;
        text.Transform.LocalPosition = new Vector3(540, 960, 0);
        // Drawing "Hi" first puts H and i in the cache, so the count taken below rises only by
        // what the second text adds.
        text.Text = "Hi";
        _host.Step();
        Assert.False(Pipeline.Glyphs.Contains(Pipeline.DefaultFont, rare, 48));
        int before = Pipeline.Glyphs.GlyphCount;

        text.Text = "Hi 齄";
        _host.Step();

        Assert.True(Pipeline.Glyphs.Contains(Pipeline.DefaultFont, rare, 48));
        Assert.Equal(before + 2, Pipeline.Glyphs.GlyphCount); // the space and the new character
        var glyph = Pipeline.Glyphs.Get(Pipeline.DefaultFont, rare, 48);
        Assert.NotNull(glyph.Page);
        int inked = 0;
        // Source is the glyph's rectangle in page pixels. Counting opaque pixels inside it shows
        // that a real bitmap reached the page, not just a reserved space.
        for (int y = (int)glyph.Source.Y; y < glyph.Source.YMax; y++)
            for (int x = (int)glyph.Source.X; x < glyph.Source.XMax; x++)
                if (glyph.Page!.GetPixel(x, y).A > 0.5f) inked++;
        Assert.True(inked > 100, $"the glyph bitmap has only {inked} inked pixels");
        // The count covers the latest step only; with the first frame's H and i included it would
        // be 5.
        Assert.Equal(3, _host.Graphics.QuadsOf(glyph.Page!).Count()); // H, i, 齄 (the space has no ink)
    }

    [Fact]
    public void Drawn_texts_are_recorded_with_their_canvas_rectangles()
    {
        var canvasText = _host.Engine.CreateObject("Title").AddComponent<TextRenderer>();
        canvasText.InCanvas = true;
        canvasText.Text = "开始 Start";
        canvasText.Size = new Vector2(500, 120);
        canvasText.Transform.LocalPosition = new Vector3(540, 1500, 0);

        // A half height of 9.6 makes the view 19.2 units tall, which at 100 pixels per unit is
        // 1920 pixels.
        _host.Engine.CreateObject("Cam").AddComponent<Camera>().OrthographicSize = 9.6f;
        var worldText = _host.Engine.CreateObject("Sign").AddComponent<TextRenderer>();
        worldText.Text = "海边";
        worldText.Size = new Vector2(200, 100); // 2 x 1 world units at 100 px per unit
        worldText.Transform.LocalPosition = new Vector3(-1, -2, 0);
        _host.Step();

        Assert.True(_host.Graphics.IsTextOnScreen("Start"));
        var title = _host.Graphics.FindText("开始 Start")!.Value;
        // The position is the centre of the rectangle: 540 - 250 = 290 and 1500 - 60 = 1440.
        SpriteRendererTests.AssertRect(new RectF(290, 1440, 500, 120), title.Rect);
        Assert.Same(canvasText, title.Source);
        var sign = _host.Graphics.FindText("海边")!.Value;
        // World (-1, -2) lies 100 pixels left of and 200 below the screen centre (540, 960), at
        // (440, 760). Taking off half the size, 100 and 50, gives the corner (340, 710).
        SpriteRendererTests.AssertRect(new RectF(340, 710, 200, 100), sign.Rect);

        // An inactive object must drop out of the next frame's record while the other text stays.
        canvasText.GameObject.SetActive(false);
        _host.Step();
        Assert.False(_host.Graphics.IsTextOnScreen("Start"));
        Assert.True(_host.Graphics.IsTextOnScreen("海边"));
    }

    [Fact]
    public void The_default_font_read_ahead_is_the_one_drawn_and_a_missing_file_still_fails_where_it_is_used()
    {
        // A host of its own, so the font comes through the read-ahead and can be compared with the
        // one Pipeline loads on demand.
        var ahead = new HeadlessHost().Engine.Rendering;
        ahead.ReadDefaultFontAhead();
        var font = ahead.DefaultFont;
        Assert.Same(font, ahead.DefaultFont);
        Assert.Equal(Pipeline.DefaultFont.Name, font.Name);
        Assert.Equal(Pipeline.DefaultFont.LineHeight(40), font.LineHeight(40));
        Assert.True(font.HasGlyph('岛'));

        var empty = Directory.CreateTempSubdirectory("sw-nofont-");
        try
        {
            var none = new HeadlessHost(new HeadlessOptions { AssetsRoot = empty.FullName }).Engine.Rendering;
            // Stands outside the Assert.Throws, so an exception here fails the test: a missing
            // file may surface only when DefaultFont is read.
            none.ReadDefaultFontAhead();
            Assert.Throws<FileNotFoundException>(() => none.DefaultFont);
        }
        finally
        {
            empty.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Copies a glyph's alpha bytes out of its page, row by row, so that bitmaps compare equal
    /// wherever each atlas placed them. The glyph must have a page with pixels, so callers skip
    /// glyphs without ink.
    /// </summary>
    private static byte[] Coverage(RenderPipeline pipeline, Glyph g)
    {
        var pixels = g.Page!.Pixels!;
        var a = new byte[(int)g.Width * (int)g.Height];
        // Pages hold four bytes a pixel with alpha last: the first pixel of a glyph at (2, 1) is
        // read from (PageSize + 2) * 4 + 3.
        for (int y = 0; y < (int)g.Height; y++)
            for (int x = 0; x < (int)g.Width; x++)
                a[y * (int)g.Width + x] = pixels[(((int)g.Source.Y + y) * GlyphAtlas.PageSize + (int)g.Source.X + x) * 4 + 3];
        return a;
    }

    [Theory]
    [InlineData(false)] // each taken once its worker is done
    [InlineData(true)]  // taken at once, racing the worker: some are rasterised twice, all alike
    public void Glyphs_rasterised_ahead_are_the_glyphs_drawn_on_demand(bool race)
    {
        var text = "海龟驮着小镇走过云海，灵兽在林间采集。Shell Wander 0123!" + new string(Enumerable.Range(0x4E00, 300).Select(c => (char)c).ToArray());
        var reference = new HeadlessHost().Engine.Rendering;
        var ahead = new HeadlessHost().Engine.Rendering;
        ahead.Glyphs.RasteriseAhead(ahead.DefaultFont, text, 40);
        var distinct = text.Distinct().Count(c => c != ' ');
        // Holds even if workers have already finished some glyphs, since Queued counts a character
        // until it is taken. Repeated characters count once and the space not at all.
        Assert.Equal(distinct, ahead.Glyphs.Ahead.Queued);
        if (!race) Assert.True(SpinWait.SpinUntil(() => ahead.Glyphs.Ahead.Ready == distinct, TimeSpan.FromSeconds(20)));
        foreach (var c in text.Distinct())
        {
            // The reference host is not asked to rasterise ahead, so its glyphs are made on
            // demand.
            var want = reference.Glyphs.Get(reference.DefaultFont, c, 40);
            var got = ahead.Glyphs.Get(ahead.DefaultFont, c, 40);
            Assert.Equal((want.Width, want.Height, want.Left, want.Top, want.Advance), (got.Width, got.Height, got.Left, got.Top, got.Advance));
            // The space has no page on either side, so only its metrics are compared.
            Assert.Equal(want.Page is null, got.Page is null);
            if (want.Page is not null) Assert.Equal(Coverage(reference, want), Coverage(ahead, got));
        }
        if (!race) Assert.Equal((0, 0), ahead.Glyphs.Ahead);
        else
        {
            // Bitmaps a worker finished after their character was rasterised here are let go at the next upload.
            Assert.Equal(0, ahead.Glyphs.Ahead.Queued);
            // Upload is called inside the condition because a worker may finish after any one
            // upload; each retry releases what has become ready since.
            Assert.True(SpinWait.SpinUntil(() => { ahead.Glyphs.Upload(); return ahead.Glyphs.Ahead.Ready == 0; }, TimeSpan.FromSeconds(20)));
        }
        // Asked again, nothing is queued: every character is held.
        ahead.Glyphs.RasteriseAhead(ahead.DefaultFont, text, 40);
        Assert.Equal(0, ahead.Glyphs.Ahead.Queued);
        // Equal counts show that a character rasterised twice in the race is still held once.
        Assert.Equal(reference.Glyphs.GlyphCount, ahead.Glyphs.GlyphCount);
    }

    [Fact]
    public void A_font_answers_glyph_lookups_from_several_threads_as_from_one()
    {
        var shared = new HeadlessHost().Engine.Rendering.DefaultFont;
        var alone = new HeadlessHost().Engine.Rendering.DefaultFont;
        // The second argument is a count, so the last codepoint is 0x9FFE.
        var codepoints = Enumerable.Range(0x20, 0x9FFF - 0x20).ToArray();
        var expected = codepoints.Select(alone.HasGlyph).ToArray();
        var answers = new bool[8][];
        // Even tasks walk the codepoints upwards and odd ones downwards, so threads ask for
        // different glyphs at the same time. Each task writes only its own slot of answers, which
        // needs no lock.
        var lookups = Enumerable.Range(0, 8).Select(t => Task.Run(() =>
            answers[t] = (t % 2 == 0 ? codepoints : codepoints.Reverse()).Select(shared.HasGlyph).ToArray())).ToArray();
        Assert.True(Task.WaitAll(lookups, TimeSpan.FromSeconds(60)));
        // Odd tasks answered in descending order, so their results are turned round before
        // comparing.
        for (int t = 0; t < 8; t++)
            Assert.Equal(expected, t % 2 == 0 ? answers[t] : answers[t].Reverse().ToArray());
    }
}
