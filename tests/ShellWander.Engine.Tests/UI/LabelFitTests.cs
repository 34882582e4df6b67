using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.UI;

namespace ShellWander.Engine.Tests.UI;

public class LabelFitTests
{
    private readonly UIFixture _f = new();

    private Label NewLabel(string text, Vector2 size, int fontSize, bool wrap)
    {
        var canvas = _f.Canvas();
        var label = UIObjects.Create<Label>(_f.Engine, "Label", canvas.Transform);
        label.RectTransform!.Place(new Vector2(0.5f, 0.5f), size);
        label.FontSize = fontSize;
        label.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = text;
        return label;
    }

    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 1 && inner.Y >= outer.Y - 1 && inner.XMax <= outer.XMax + 1 && inner.YMax <= outer.YMax + 1;

    public static TheoryData<string, float, float, bool, string> Cases => new()
    {
        // text, box width, box height, wrap, what is expected: "whole" at the size asked, "shrunk" whole at a
        // smaller size, "cut" at the floor and ending in "…".
        { "小龟", 300, 60, false, "whole" },
        { "风铃原的小乌龟", 240, 60, false, "shrunk" },
        { "风铃原东边的小乌龟背着房子慢慢走过了整片草原", 240, 60, false, "cut" },
        { "Wandering tortoise", 250, 60, false, "shrunk" },
        { "力量+2\n智力+1\n体力+1", 400, 60, false, "cut" },
        { "力量+2\n智力+1\n体力+1", 400, 110, false, "shrunk" },
        { "小乌龟背着房子走遍了整个世界，看见了山川湖海和许多城市", 300, 130, true, "shrunk" },
        { "小乌龟背着房子走遍了整个世界，看见了山川湖海和许多城市，还认识了很多新朋友，大家一起去看日出", 300, 90, true, "cut" },
        { "The tortoise carries its house across the whole wide world", 300, 130, true, "shrunk" },
        { "龟🐢龟🐢龟🐢龟🐢龟🐢龟🐢龟🐢", 200, 60, false, "cut" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_text_too_big_for_its_box_shrinks_to_the_floor_and_then_is_cut_with_an_ellipsis(string text, float w, float h, bool wrap, string expected)
    {
        var label = NewLabel(text, new Vector2(w, h), 40, wrap);
        _f.Step();
        var drawn = _f.Host.Graphics.Texts.Single(t => ReferenceEquals(t.Source, label));
        Assert.True(Inside(drawn.GlyphRect, drawn.Rect), $"glyphs {drawn.GlyphRect} outside the box {drawn.Rect} at {label.ShownFontSize}: '{label.ShownText}'");
        Assert.True(drawn.GlyphRect.Width > 0, "nothing was drawn");
        Assert.Equal(label.ShownFontSize, drawn.FontSize);
        // Every glyph quad drawn lies in the box too (the recorded bounds are the quads').
        foreach (var q in _f.Host.Graphics.Quads.Where(q => q.Texture is not null))
            Assert.True(Inside(q.Bounds, drawn.Rect), $"a glyph at {q.Bounds} outside {drawn.Rect}");
        switch (expected)
        {
            case "whole":
                Assert.Equal(40, label.ShownFontSize);
                Assert.Equal(text, label.ShownText);
                Assert.Null(drawn.ShownText);
                break;
            case "shrunk":
                Assert.InRange(label.ShownFontSize, label.FloorFontSize, 39);
                Assert.Equal(text, label.ShownText);
                Assert.False(label.IsEllipsized);
                // As large as fits: one size up would not.
                var bigger = NewLabel(text, new Vector2(w, h), label.ShownFontSize + 1, wrap);
                bigger.MinFontSize = label.ShownFontSize + 1;
                bigger.Fit = TextFit.None;
                Assert.False(bigger.Layout.GlyphsInsideBox(), $"{label.ShownFontSize + 1} would fit too");
                break;
            case "cut":
                Assert.Equal(label.FloorFontSize, label.ShownFontSize);
                Assert.True(label.IsEllipsized);
                var shown = label.ShownText;
                Assert.EndsWith("…", shown);
                Assert.Equal(shown, drawn.ShownText);
                var kept = shown[..^1].Replace("\n", "");
                Assert.True(kept.Length > 0, "nothing of the text was kept");
                Assert.StartsWith(kept, text.Replace("\n", ""));
                // Never half of a character: no lone surrogate before the ellipsis.
                Assert.False(char.IsHighSurrogate(kept[^1]));
                break;
        }
    }

    [Theory]
    [InlineData("Harvest the cloudgrass slopes before nightfall", 300, 60, false, true)]
    [InlineData("Send partners to every gathering site on the Cloudlands before the Grey Mist returns, then come back for the harvest", 300, 90, true, true)]
    [InlineData("Stardustmerchantsguildhallkeeper", 200, 60, false, false)]  // one word: cut inside it, as Chinese is
    public void English_cut_short_ends_at_a_word_when_an_earlier_word_can_stay(string text, float w, float h, bool wrap, bool atWord)
    {
        var label = NewLabel(text, new Vector2(w, h), 40, wrap);
        Assert.True(label.IsEllipsized, $"'{label.ShownText}' at {label.ShownFontSize}");
        Assert.True(label.Layout.GlyphsInsideBox());
        var kept = label.ShownText[..^1].Replace("\n", " ");
        Assert.True(kept.Length > 0);
        Assert.StartsWith(kept, text);
        if (atWord) Assert.Equal(' ', text[kept.Length]);
        else Assert.True(char.IsLetter(text[kept.Length]));
    }

    // A wrapping label two lines tall: a word that needs more than a line at the asked size.
    [Theory]
    [InlineData("Harvest Cloudgrass", 40, false)]             // fits whole at 40: nothing changes
    [InlineData("Partners Stardustmerchants", 40, false)]     // the long word would break at 40: a smaller font keeps it whole
    [InlineData("Stardustmerchantsguildhall", 40, true)]      // too long even at the floor: cut at the largest size that fits
    public void A_wrapped_label_shrinks_rather_than_cut_a_word_and_cuts_one_only_as_a_last_resort(string text, int size, bool cut)
    {
        var label = NewLabel(text, new Vector2(260, 110), size, wrap: true);
        var layout = label.Layout;
        Assert.True(layout.GlyphsInsideBox(), $"'{label.ShownText}' at {label.ShownFontSize} is outside its box");
        Assert.Equal(text, label.ShownText);
        Assert.Equal(cut, layout.BrokeWord);
        var asked = NewLabel(text, new Vector2(260, 110), size, wrap: true);
        asked.Fit = TextFit.None;
        bool wholeAtSize = !asked.Layout.BrokeWord && asked.Layout.GlyphsInsideBox();
        // Shrunk only to keep the words whole; a word that cannot stay whole at any size keeps the largest size that fits.
        if (wholeAtSize || (cut && asked.Layout.GlyphsInsideBox())) Assert.Equal(size, label.ShownFontSize);
        else Assert.True(label.ShownFontSize < size, $"shown at {label.ShownFontSize}");
    }

    [Fact]
    public void Fitting_keeps_the_asked_size_for_layout_and_stays_off_for_boxes_of_no_size_or_when_turned_off()
    {
        const string text = "小乌龟背着房子走遍了整个世界，看见了山川湖海和许多城市";
        var label = NewLabel(text, new Vector2(300, 40), 32, wrap: true);
        float lineHeight = _f.Engine.Rendering.DefaultFont.LineHeight(32);
        float natural = label.PreferredHeight;
        Assert.True(natural >= 3 * lineHeight - 0.01f, $"natural height {natural}");
        Assert.True(label.IsEllipsized);
        // A fitter sizing the label by its preferred height gets the whole text at its own size.
        var fitter = label.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        _f.Step();
        Assert.Equal(natural, label.RectTransform!.Size.Y, 3);
        Assert.Equal(32, label.ShownFontSize);
        Assert.Equal(text, label.ShownText);

        // A wrapping label one line tall fits its text on that line, not on lines too small to read.
        var title = NewLabel(text, new Vector2(300, 50), 32, wrap: true);
        Assert.Equal(1, title.Layout.LineCount);
        Assert.True(title.IsEllipsized && title.Layout.GlyphsInsideBox());
        Assert.Equal(title.FloorFontSize, title.ShownFontSize);

        var none = NewLabel(text, Vector2.Zero, 32, wrap: false);
        Assert.Equal(text, none.ShownText);
        Assert.Equal(32, none.ShownFontSize);
        var off = NewLabel(text, new Vector2(100, 40), 32, wrap: false);
        off.Fit = TextFit.None;
        Assert.Equal(text, off.ShownText);
        Assert.False(off.Layout.GlyphsInsideBox());
        var shrinkOnly = NewLabel(text, new Vector2(100, 40), 32, wrap: false);
        shrinkOnly.Fit = TextFit.Shrink;
        Assert.Equal(text, shrinkOnly.ShownText);
        Assert.Equal(shrinkOnly.FloorFontSize, shrinkOnly.ShownFontSize);
        shrinkOnly.MinFontSize = 12;
        Assert.Equal(12, shrinkOnly.FloorFontSize);
        Assert.True(shrinkOnly.ShownFontSize < 32);
    }

    [Fact]
    public void Latin_wraps_at_spaces_and_Chinese_is_cut_between_characters()
    {
        var latin = NewLabel("The tortoise carries its house across the wide world", new Vector2(320, 120), 40, wrap: true);
        var layout = latin.Layout;
        Assert.True(layout.LineCount >= 2);
        var shown = latin.ShownText;
        // Each line but the last ends at a word's end (the space it broke at stays on it).
        foreach (var line in layout.Lines[..^1])
            Assert.True(layout.Glyphs[line.FirstGlyph + line.GlyphCount - 1].Codepoint == ' ', $"a line breaks inside a word in '{shown}'");

        var cjk = NewLabel("风铃原东边的小乌龟背着房子慢慢走", new Vector2(300, 60), 40, wrap: false);
        Assert.True(cjk.IsEllipsized);
        var kept = cjk.ShownText[..^1];
        // Cut by character: as many characters as fit, so one more would not.
        var more = NewLabel("风铃原东边的小乌龟背着房子慢慢走"[..(kept.Length + 1)] + "…", new Vector2(300, 60), cjk.FloorFontSize, wrap: false);
        more.Fit = TextFit.None;
        Assert.False(more.Layout.GlyphsInsideBox(), $"'{more.Text}' would fit too");
    }

    [Fact]
    public void Labels_are_plain_text_unless_rich_and_an_escaped_text_shows_exactly_inside_rich_text()
    {
        const string name = "A<color=red>B</color>&lt;";
        var plain = NewLabel(name, new Vector2(800, 100), 32, wrap: false);
        Assert.Equal(name, plain.DisplayedText);

        var rich = NewLabel("名字：<color=#ff0000>" + Label.Escape(name) + "</color>", new Vector2(800, 100), 32, wrap: false);
        rich.RichText = true;
        Assert.Equal("名字：" + name, rich.DisplayedText);
        _f.Step();
        // The name's glyphs take the span's colour; none of its own "tags" did anything.
        var red = _f.Host.Graphics.Quads.Where(q => q.Texture is not null && q.Color.R8 == 255 && q.Color.G8 == 0).Count();
        Assert.Equal(name.Count(c => c != ' '), red);
    }
}
