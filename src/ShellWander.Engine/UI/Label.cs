using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Rendering.Text;
using ShellWander.Engine.Tween;

namespace ShellWander.Engine.UI;

/// <summary>How a <see cref="Label"/> treats a text too big for its rectangle.</summary>
public enum TextFit
{
    /// <summary>The text runs past the rectangle.</summary>
    None = 0,
    /// <summary>The font shrinks, down to <see cref="Label.MinFontSize"/>; past that the text runs over.</summary>
    Shrink = 1,
    /// <summary>The font shrinks down to <see cref="Label.MinFontSize"/>, then the text is cut short with "…" (the default).</summary>
    ShrinkThenEllipsis = 2,
}

/// <summary>
/// A text in its rectangle, laid out with the engine's <see cref="TextLayout"/> (Chinese and Latin, wrap,
/// alignment, line and letter spacing) in the bundled font unless another is given. Text is plain unless
/// <see cref="RichText"/> is on: then it may colour parts of itself with <c>&lt;color=#rrggbb&gt;…&lt;/color&gt;</c>
/// (or #rrggbbaa; spans may nest), <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c> tags are accepted and drawn plain, and
/// <c>&amp;lt;</c>, <c>&amp;gt;</c>, <c>&amp;amp;</c> stand for their characters (<see cref="Escape"/> makes any text,
/// a player's name say, show exactly as written inside rich text).
/// <para>A text that does not fit its rectangle (its glyph pictures would fall outside it) is fitted as
/// <see cref="Fit"/> says, by default: the font shrinks, no further than <see cref="MinFontSize"/>, and what still
/// does not fit is cut short with "…" (a one-line label cuts its line, a wrapped one keeps the lines that fit and
/// cuts the last; Chinese is cut between any two characters, never inside one character). A wrapping label whose
/// box is less than two lines tall is fitted on one line. A rectangle of no size
/// fits nothing and is left alone. Every size is drawn at the UI's <see cref="UISystem.TextScale"/> (the floor is not scaled). <see cref="ShownText"/> and <see cref="ShownFontSize"/> tell what is drawn.</para>
/// The drawn text (without tags) is recorded in the draw list with the bounds of its glyphs, so the headless host
/// can find it. Its preferred width is the widest line unwrapped at <see cref="FontSize"/>, its preferred height the
/// wrapped lines at the current width at <see cref="FontSize"/> (fitting never feeds back into the sizes asked for).
/// </summary>
public sealed class Label : Graphic, ITextTweenable, ILayoutElement
{
    private string _text = string.Empty;
    private int _textId;
    private readonly RichTextMarkup _markup = new();
    private bool _parsed = true;
    private bool _richText;
    private TextFit _fit = TextFit.ShrinkThenEllipsis;
    private int _minFontSize;
    private float _naturalHeight;
    private bool _ellipsized;
    private Font? _font;
    private int _fontSize = 32;
    private TextAnchor _alignment;
    private HorizontalWrapMode _horizontalOverflow;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Overflow;
    private float _lineSpacing = 1f, _letterSpacing;
    private TextLayout? _layout;
    private bool _layoutDirty = true;
    private float _preferredWidth = -1;
    private int _scaleVersion;

    // The font size drawn before fitting: FontSize at the UI's text scale.
    private int ScaledFontSize
    {
        get
        {
            float scale = Engine.UI.TextScale;
            return scale == 1f ? _fontSize : Math.Max(1, (int)MathF.Round(_fontSize * scale));
        }
    }

    // True (and the layout and preferred width dropped) when the UI's text scale changed since the last layout.
    private bool ScaleChanged()
    {
        int version = Engine.UI.TextScaleVersion;
        if (version == _scaleVersion) return false;
        _scaleVersion = version;
        _layoutDirty = true;
        _preferredWidth = -1;
        return true;
    }

    /// <summary>
    /// The text as written (with its colour tags). Setting a different text makes it the label's own: a
    /// <see cref="TextId"/> it had is dropped, so a later <see cref="ResolveText"/> leaves the text alone.
    /// </summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value) return;
            _textId = 0;
            SetShown(value);
        }
    }

    /// <summary>
    /// Turns a language id into its text in the language the game shows now; the game installs it at start. It
    /// answers null while it cannot tell yet (the game's texts are not read yet): the label then keeps what it
    /// shows and takes the text at the next <see cref="ResolveText"/>.
    /// </summary>
    public static Func<int, string?>? TextResolver { get; set; }

    /// <summary>
    /// The language id whose text this label shows (templates write <c>textId 2512</c>); 0, the default, when the
    /// label shows a text of its own. Setting it shows that id's text at once when <see cref="TextResolver"/> can
    /// tell it.
    /// </summary>
    public int TextId
    {
        get => _textId;
        set
        {
            _textId = Math.Max(0, value);
            ResolveText();
        }
    }

    /// <summary>Shows the current text of <see cref="TextId"/>; false when the label has none or the resolver cannot tell it yet.</summary>
    public bool ResolveText()
    {
        if (_textId <= 0 || TextResolver is not { } resolve) return false;
        if (resolve(_textId) is not { } text) return false;
        SetShown(text);
        return true;
    }

    /// <summary>
    /// Shows again the text of every label under <paramref name="root"/> (itself included, inactive ones too) that
    /// has a <see cref="TextId"/>, after the language changed or the texts were read; returns how many it set.
    /// </summary>
    public static int ResolveTexts(Scene.GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        int done = 0;
        foreach (var label in root.GetComponentsInChildren<Label>(includeInactive: true))
            if (!label.IsDestroyed && label.ResolveText()) done++;
        return done;
    }

    private void SetShown(string value)
    {
        if (_text == value) return;
        _text = value;
        _parsed = false;
        Changed(glyphs: true);
    }

    /// <summary>The text as drawn: tags taken out.</summary>
    public string DisplayedText
    {
        get { Parse(); return _markup.Plain; }
    }

    /// <summary>Colour tags are read (else, the default, the text is drawn exactly as written).</summary>
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; _parsed = false; Changed(glyphs: true); } } }

    /// <summary>The font; null is the bundled one.</summary>
    [Templates.TemplateIgnore]
    public Font? Font { get => _font; set { _font = value; Changed(glyphs: true); } }

    /// <summary>Pixels per em (canvas pixels).</summary>
    public int FontSize { get => _fontSize; set { value = Math.Max(1, value); if (_fontSize != value) { _fontSize = value; Changed(glyphs: true); } } }

    /// <summary>What happens to a text too big for the rectangle (shrink, then "…", unless told otherwise).</summary>
    public TextFit Fit { get => _fit; set { if (_fit != value) { _fit = value; Changed(); } } }

    /// <summary>
    /// The smallest size fitting may shrink the font to; 0 (the default) is three fifths of <see cref="FontSize"/>,
    /// but not under 20 pixels (nor above the size itself).
    /// </summary>
    public int MinFontSize { get => _minFontSize; set { value = Math.Max(0, value); if (_minFontSize != value) { _minFontSize = value; Changed(); } } }

    /// <summary>The floor fitting uses now.</summary>
    public int FloorFontSize => Math.Min(_fontSize, _minFontSize > 0 ? _minFontSize : Math.Max(20, (int)MathF.Ceiling(_fontSize * 0.6f)));

    /// <summary>The characters drawn: the text without tags, cut short with "…" when it did not fit.</summary>
    public string ShownText => Layout.Text;

    /// <summary>The size the text is drawn at (below <see cref="FontSize"/> when it was shrunk to fit).</summary>
    public int ShownFontSize => Layout.FontSize;

    /// <summary>True when the text was cut short to fit.</summary>
    public bool IsEllipsized { get { _ = Layout; return _ellipsized; } }

    /// <summary>Where the lines sit in the box.</summary>
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Changed(); } } }

    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; Changed(); } } }

    /// <summary>Lines below the box: shown (the default) or hidden.</summary>
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; } }

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Changed(); } } }

    /// <summary>Extra canvas pixels after each character.</summary>
    public float LetterSpacing { get => _letterSpacing; set { if (_letterSpacing != value) { _letterSpacing = value; Changed(); } } }

    /// <summary>The layout of the current text in the current box (laid out now when something changed).</summary>
    public TextLayout Layout
    {
        get
        {
            Parse();
            var size = RectTransform?.Size ?? Vector2.Zero;
            var layout = _layout ??= new TextLayout(Engine.Rendering.Glyphs, _font ?? Engine.Rendering.DefaultFont);
            ScaleChanged();
            if (_layoutDirty || layout.BoxSize != size)
            {
                Configure(layout, ScaledFontSize);
                layout.WordWrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
                layout.Layout(_markup.Plain, size);
                _naturalHeight = layout.PreferredHeight;
                _ellipsized = false;
                if (_fit != TextFit.None && size.X > 0 && size.Y > 0 && (!layout.GlyphsInsideBox() || layout.BrokeWord))
                    _ellipsized = TextFitting.Fit(layout, _markup.Plain, size, _fit, FloorFontSize, ScaledFontSize);
                _layoutDirty = false;
            }
            return layout;
        }
    }

    /// <summary>Width of the widest line, unwrapped (measured as <see cref="TextLayout.MeasureWidth"/> does).</summary>
    public float PreferredWidth
    {
        get
        {
            ScaleChanged();
            if (_preferredWidth < 0)
            {
                Parse();
                int fontSize = ScaledFontSize;
                var atlas = Engine.Rendering.Glyphs;
                var font = _font ?? Engine.Rendering.DefaultFont;
                float width = 0, line = 0;
                bool first = true;
                foreach (var rune in _markup.Plain.AsSpan().EnumerateRunes())
                {
                    if (rune.Value == '\n') { width = MathF.Max(width, line); line = 0; first = true; continue; }
                    var glyph = atlas.Get(font, rune.Value, fontSize);
                    if (first) line += TextLayout.Inset(glyph);
                    first = false;
                    line += glyph.Advance + _letterSpacing;
                }
                _preferredWidth = MathF.Max(width, line);
            }
            return _preferredWidth;
        }
    }

    /// <summary>Height of the lines wrapped at the current width, at <see cref="FontSize"/>.</summary>
    public float PreferredHeight { get { _ = Layout; return _naturalHeight; } }

    public float MinWidth => 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RasteriseAhead();
    }

    // New characters are rasterised on a worker from the moment the text is shown or set, ahead of its drawing.
    private void RasteriseAhead()
    {
        Parse();
        if (_markup.Plain.Length > 0) Engine.Rendering.Glyphs.RasteriseAhead(_font ?? Engine.Rendering.DefaultFont, _markup.Plain, ScaledFontSize);
    }

    protected internal override void Draw(DrawList list, float inheritedAlpha)
    {
        if (RectTransform is not { } rt) return;
        var layout = Layout;
        var plain = _markup.Plain;
        if (plain.Length == 0) return;
        var color = DrawColor(inheritedAlpha);
        // Coloured spans take their alpha from the label too: a label faded out draws (and records) nothing.
        if (color.A <= 0) return;
        var m = Matrix3x2.CreateTranslation(rt.Rect.X, rt.Rect.Y) * rt.LocalToWorld;
        var shader = Shader;
        var spans = _markup.GlyphSpans;
        bool truncate = _verticalOverflow == VerticalWrapMode.Truncate;
        float descent = layout.Font.Descent(layout.FontSize);
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Glyph.Page is null) continue;
            if (truncate && g.Baseline - descent < -0.5f) continue;
            var c = color;
            if (i < spans.Length && spans[i] >= 0)
            {
                var span = _markup.SpanColor(spans[i]) * TintColor;
                c = span.WithAlpha(span.A * Color.A * inheritedAlpha);
            }
            if (c.A <= 0) continue;
            TextDrawing.AddGlyph(list, g, m, c, shader);
        }
        var box = new RectF(0, 0, layout.BoxSize.X, layout.BoxSize.Y);
        var glyphRect = layout.GlyphRect;
        list.RecordText(new DrawnText(plain, TextDrawing.Transform(box, m), TextDrawing.Transform(layout.InkRect, m),
            color, layout.FontSize, list.CurrentTarget, this)
        {
            GlyphRect = glyphRect.Width > 0 || glyphRect.Height > 0 ? TextDrawing.Transform(glyphRect, m) : default,
            ShownText = ReferenceEquals(layout.Text, plain) || layout.Text == plain ? null : layout.Text,
        });
    }

    /// <summary>
    /// <paramref name="text"/> written so that a rich-text label shows it exactly as it stands (its "&lt;" and "&amp;"
    /// become "&amp;lt;" and "&amp;amp;"): put it through this before setting it inside rich text.
    /// </summary>
    public static string Escape(string? text) => RichTextMarkup.Escape(text);

    private void Configure(TextLayout layout, int size)
    {
        layout.Font = _font ?? Engine.Rendering.DefaultFont;
        layout.FontSize = size;
        int a = (int)_alignment;
        layout.AlignH = (TextAlignH)(a % 3);
        layout.AlignV = (TextAlignV)(a / 3);
        layout.LineSpacing = _lineSpacing;
        layout.LetterSpacing = _letterSpacing;
    }

    // glyphs: the characters drawn, their font or their size changed (spacing and alignment need no new glyphs).
    private void Changed(bool glyphs = false)
    {
        _layoutDirty = true;
        _preferredWidth = -1;
        if (GameObject is null) return;
        SetLayoutDirty();
        if (glyphs && Enabled && GameObject.ActiveInHierarchy) RasteriseAhead();
    }

    private void Parse()
    {
        if (_parsed) return;
        _parsed = true;
        _markup.Read(_text, _richText);
    }
}
