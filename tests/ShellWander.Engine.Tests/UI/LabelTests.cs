/*
 * Puts labels through a headless engine and checks wrapping, rich text, alignment, truncation,
 * letter spacing and text changed during a frame. Each test builds its label with NewLabel,
 * centred on a fresh canvas, and then reads the label's own measurements or the quads and texts
 * the headless graphics recorded. What a fitter or the renderer produces is read only after
 * _f.Step(), while preferred sizes and DisplayedText are also read right after a property is set.
 * The expected positions rest on a canvas whose centre is (540, 960) with y growing upwards.
 */
using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.UI;

namespace ShellWander.Engine.Tests.UI;

public class LabelTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no label or recorded quad carries over from
    /// one test to the next.
    /// </summary>
    private readonly UIFixture _f = new();

    // These labels let their text run over, so the layout itself is seen (fitting has tests of its own).
    private Label NewLabel(string text, Vector2 size, int fontSize = 32, TextFit fit = TextFit.None)
    {
        var canvas = _f.Canvas();
        var label = UIObjects.Create<Label>(_f.Engine, "Label", canvas.Transform);
        // Anchored to the middle of the canvas, so the box is centred at (540, 960) whatever its
        // size.
        label.RectTransform!.Place(new Vector2(0.5f, 0.5f), size);
        label.FontSize = fontSize;
        label.Fit = fit;
        label.Text = text;
        return label;
    }

    [Fact]
    public void A_wrapped_label_reports_the_height_its_lines_need_and_a_fitter_takes_it()
    {
        const string text = "小乌龟背着房子走遍了整个世界，看见了山川湖海和许多城市";
        var label = NewLabel(text, new Vector2(300, 40));
        float lineHeight = _f.Engine.Rendering.DefaultFont.LineHeight(32);
        int lines = label.Layout.LineCount;
        Assert.True(lines >= 3, $"{lines} lines in 300 px");
        Assert.Equal(lines * lineHeight, label.PreferredHeight, 3);
        // The preferred width is that of the whole string measured in one piece, not of the widest
        // wrapped line, so it stays wider than the 300 box.
        Assert.Equal(label.Layout.MeasureWidth(text), label.PreferredWidth, 3);
        foreach (var line in label.Layout.Lines) Assert.True(line.Width <= 300.01f);

        var fitter = label.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        _f.Step();
        Assert.Equal(lines * lineHeight, label.RectTransform!.Size.Y, 3);
        Assert.Equal(300, label.RectTransform.Size.X);
        // The pivot is the centre: the box grew both ways around it.
        Assert.Equal(960, label.RectTransform.WorldRect.Center.Y, 3);

        // Without wrapping the same text is one line, and the fitter already attached must bring
        // the height back down on the next step.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        _f.Step();
        Assert.Equal(1, label.Layout.LineCount);
        Assert.Equal(lineHeight, label.RectTransform.Size.Y, 3);
    }

    [Fact]
    public void Colour_tags_colour_their_glyphs_and_the_recorded_text_is_plain()
    {
        var label = NewLabel("得到<color=#ff0000>金币</color>x<color=#00ff0080>5</color>", new Vector2(600, 100));
        label.RichText = true;
        label.Color = new Color(1, 1, 1, 0.5f);
        Assert.Equal("得到金币x5", label.DisplayedText);
        _f.Step();
        var glyphs = _f.Host.Graphics.Quads.Where(q => q.Texture is not null).ToList();
        // Four Chinese characters, the x and the 5 give six textured quads; the tags give none.
        Assert.Equal(6, glyphs.Count);
        // White is tested before red because both have a full red channel.
        Assert.Equal(new[] { "w", "w", "r", "r", "w", "g" }, glyphs.Select(q => q.Color.R8 == 255 && q.Color.G8 == 255 ? "w" : q.Color.R8 == 255 ? "r" : "g"));
        // A tag without alpha digits counts as opaque, so only the label's own 0.5 is left.
        Assert.Equal(0.5f, glyphs[2].Color.A, 3);
        // The tag's alpha 80 is 128/255, about 0.502; times the label's 0.5 that is 0.251, hence
        // two decimals.
        Assert.Equal(0.25f, glyphs[5].Color.A, 2);
        var drawn = _f.Host.Graphics.FindText("得到金币x5");
        Assert.NotNull(drawn);
        Assert.Same(label, drawn.Value.Source);
        Assert.True(_f.Host.Graphics.IsTextOnScreen("金币"));

        label.RichText = false;
        Assert.Equal(label.Text, label.DisplayedText);
        // A "<" followed by a space opens no tag and stays in the text, while the b tags are taken
        // out.
        label.Text = "a <b>bold</b> < not a tag";
        label.RichText = true;
        Assert.Equal("a bold < not a tag", label.DisplayedText);
    }

    [Fact]
    public void Alignment_places_the_lines_and_truncation_hides_lines_below_the_box()
    {
        var label = NewLabel("龟", new Vector2(400, 200));
        label.Alignment = TextAnchor.MiddleCenter;
        _f.Step();
        var ink = _f.Host.Graphics.FindText("龟")!.Value.InkRect;
        Assert.Equal(540, ink.Center.X, 2);
        Assert.Equal(960, ink.Center.Y, 2);
        label.Alignment = TextAnchor.LowerRight;
        _f.Step();
        ink = _f.Host.Graphics.FindText("龟")!.Value.InkRect;
        // The 400 x 200 box spans x 340 to 740 and y 860 to 1060, so its lower-right corner is
        // (740, 860).
        Assert.Equal(740, ink.XMax, 2);
        Assert.Equal(860, ink.Y, 2);

        float lineHeight = _f.Engine.Rendering.DefaultFont.LineHeight(32);
        label.Alignment = TextAnchor.UpperLeft;
        // Room for two lines with one unit to spare, so the third line is the only one that does
        // not fit.
        label.RectTransform!.SizeDelta = new Vector2(400, lineHeight * 2 + 1);
        label.Text = "一\n二\n三";
        _f.Step();
        // All three lines are drawn below the short box until truncation is asked for.
        Assert.Equal(3, _f.Host.Graphics.Quads.Count(q => q.Texture is not null));
        label.VerticalOverflow = VerticalWrapMode.Truncate;
        _f.Step();
        Assert.Equal(2, _f.Host.Graphics.Quads.Count(q => q.Texture is not null));
    }

    [Fact]
    public void Letter_spacing_widens_each_character_and_a_text_change_in_update_is_drawn_the_same_frame()
    {
        var label = NewLabel("ABC", new Vector2(400, 100));
        float plain = label.PreferredWidth;
        label.LetterSpacing = 5;
        // Three characters at 5 each add 15: the last one gets its spacing too.
        Assert.Equal(plain + 15, label.PreferredWidth, 3);

        label.LetterSpacing = 0;
        var fitter = label.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        label.GameObject.AddComponent<TextChanger>().Target = label;
        // A single step has to run Update, fit the box to the new text and draw it; a layout done
        // before Update would still show "ABC" or its width.
        _f.Step();
        var drawn = _f.Host.Graphics.FindText("ABCABC");
        Assert.NotNull(drawn);
        Assert.Equal(label.Layout.MeasureWidth("ABCABC"), drawn.Value.Rect.Width, 3);
    }

    private sealed class TextChanger : Scene.Component
    {
        public Label? Target { get; set; }

        protected internal override void Update()
        {
            if (Target is not null) Target.Text = "ABCABC";
        }
    }
}
