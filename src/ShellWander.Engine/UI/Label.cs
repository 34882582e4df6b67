using System.Numerics;
using System.Text;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Rendering.Text;
using ShellWander.Engine.Tween;

namespace ShellWander.Engine.UI;

/// <summary>
/// A text in its rectangle, laid out with the engine's <see cref="TextLayout"/> (Chinese and Latin, wrap,
/// alignment, line and letter spacing) in the bundled font unless another is given. With <see cref="RichText"/>
/// the text may colour parts of itself with <c>&lt;color=#rrggbb&gt;…&lt;/color&gt;</c> (or #rrggbbaa; spans may
/// nest); <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c> tags are accepted and drawn plain. The drawn text (without tags) is
/// recorded in the draw list, so the headless host can find it. Its preferred width is the widest line unwrapped,
/// its preferred height the wrapped lines at the current width.
/// </summary>
public sealed class Label : Graphic, ITextTweenable, ILayoutElement
{
    private string _text = string.Empty;
    private string _plain = string.Empty;
    private int[] _glyphColor = Array.Empty<int>();
    private readonly List<Color> _palette = new();
    private bool _parsed = true;
    private bool _richText = true;
    private Font? _font;
    private int _fontSize = 32;
    private TextAnchor _alignment;
    private HorizontalWrapMode _horizontalOverflow;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Overflow;
    private float _lineSpacing = 1f, _letterSpacing;
    private TextLayout? _layout;
    private bool _layoutDirty = true;
    private float _preferredWidth = -1;

    /// <summary>The text as written (with its colour tags).</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value) return;
            _text = value;
            _parsed = false;
            Changed(glyphs: true);
        }
    }

    /// <summary>The text as drawn: tags taken out.</summary>
    public string DisplayedText
    {
        get { Parse(); return _plain; }
    }

    /// <summary>Colour tags are read (else drawn as written).</summary>
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; _parsed = false; Changed(glyphs: true); } } }

    /// <summary>The font; null is the bundled one.</summary>
    [Templates.TemplateIgnore]
    public Font? Font { get => _font; set { _font = value; Changed(glyphs: true); } }

    /// <summary>Pixels per em (canvas pixels).</summary>
    public int FontSize { get => _fontSize; set { value = Math.Max(1, value); if (_fontSize != value) { _fontSize = value; Changed(glyphs: true); } } }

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
            if (_layoutDirty || layout.BoxSize != size)
            {
                Configure(layout);
                layout.WordWrap = _horizontalOverflow == HorizontalWrapMode.Wrap;
                layout.Layout(_plain, size);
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
            if (_preferredWidth < 0)
            {
                Parse();
                var atlas = Engine.Rendering.Glyphs;
                var font = _font ?? Engine.Rendering.DefaultFont;
                float width = 0, line = 0;
                foreach (var rune in _plain.AsSpan().EnumerateRunes())
                {
                    if (rune.Value == '\n') { width = MathF.Max(width, line); line = 0; continue; }
                    line += atlas.Get(font, rune.Value, _fontSize).Advance + _letterSpacing;
                }
                _preferredWidth = MathF.Max(width, line);
            }
            return _preferredWidth;
        }
    }

    /// <summary>Height of the lines wrapped at the current width.</summary>
    public float PreferredHeight => Layout.PreferredHeight;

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
        if (_plain.Length > 0) Engine.Rendering.Glyphs.RasteriseAhead(_font ?? Engine.Rendering.DefaultFont, _plain, _fontSize);
    }

    protected internal override void Draw(DrawList list, float inheritedAlpha)
    {
        if (RectTransform is not { } rt) return;
        var layout = Layout;
        if (_plain.Length == 0) return;
        var color = DrawColor(inheritedAlpha);
        // Coloured spans take their alpha from the label too: a label faded out draws (and records) nothing.
        if (color.A <= 0) return;
        var m = Matrix3x2.CreateTranslation(rt.Rect.X, rt.Rect.Y) * rt.LocalToWorld;
        var shader = Shader;
        bool truncate = _verticalOverflow == VerticalWrapMode.Truncate;
        float descent = layout.Font.Descent(_fontSize);
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            var page = g.Glyph.Page;
            if (page is null) continue;
            if (truncate && g.Baseline - descent < -0.5f) continue;
            var c = color;
            if (i < _glyphColor.Length && _glyphColor[i] >= 0)
            {
                var span = _palette[_glyphColor[i]] * TintColor;
                c = span.WithAlpha(span.A * Color.A * inheritedAlpha);
            }
            if (c.A <= 0) continue;
            float x0 = g.X + g.Glyph.Left, y1 = g.Baseline + g.Glyph.Top;
            float x1 = x0 + g.Glyph.Width, y0 = y1 - g.Glyph.Height;
            list.Add(new DrawQuad
            {
                Texture = page,
                Source = g.Glyph.Source,
                P0 = Vector2.Transform(new Vector2(x0, y0), m),
                P1 = Vector2.Transform(new Vector2(x1, y0), m),
                P2 = Vector2.Transform(new Vector2(x1, y1), m),
                P3 = Vector2.Transform(new Vector2(x0, y1), m),
                Color = c,
                Shader = shader,
            });
        }
        var box = new RectF(0, 0, layout.BoxSize.X, layout.BoxSize.Y);
        list.RecordText(new DrawnText(_plain, TextDrawing.Transform(box, m), TextDrawing.Transform(layout.InkRect, m),
            color, _fontSize, list.CurrentTarget, this));
    }

    private void Configure(TextLayout layout)
    {
        layout.Font = _font ?? Engine.Rendering.DefaultFont;
        layout.FontSize = _fontSize;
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
        _palette.Clear();
        if (!_richText || _text.IndexOf('<') < 0)
        {
            _plain = _text;
            _glyphColor = Array.Empty<int>();
            return;
        }
        var sb = new StringBuilder(_text.Length);
        var colors = new List<int>(_text.Length);
        var stack = new Stack<int>();
        int i = 0;
        while (i < _text.Length)
        {
            char ch = _text[i];
            if (ch == '<' && TryTag(_text, i, out int end, out var tag, out var value))
            {
                switch (tag)
                {
                    case "color" when value is not null && TryColor(value, out var color):
                        _palette.Add(color);
                        stack.Push(_palette.Count - 1);
                        i = end;
                        continue;
                    case "/color":
                        if (stack.Count > 0) stack.Pop();
                        i = end;
                        continue;
                    case "b" or "/b" or "i" or "/i":
                        i = end;
                        continue;
                }
            }
            sb.Append(ch);
            // One entry per glyph the layout places: line breaks place none, a surrogate pair places one.
            if (ch != '\n' && ch != '\r' && !char.IsLowSurrogate(ch)) colors.Add(stack.Count > 0 ? stack.Peek() : -1);
            i++;
        }
        _plain = sb.ToString();
        _glyphColor = colors.ToArray();
    }

    private static bool TryTag(string s, int at, out int end, out string tag, out string? value)
    {
        end = 0; tag = string.Empty; value = null;
        int close = s.IndexOf('>', at + 1);
        if (close < 0 || close - at > 40) return false;
        var inner = s.AsSpan(at + 1, close - at - 1).Trim();
        int eq = inner.IndexOf('=');
        if (eq >= 0)
        {
            tag = inner[..eq].Trim().ToString().ToLowerInvariant();
            value = inner[(eq + 1)..].Trim().Trim('"').ToString();
        }
        else tag = inner.ToString().ToLowerInvariant();
        end = close + 1;
        return tag.Length > 0;
    }

    private static bool TryColor(string value, out Color color)
    {
        if (value.StartsWith('#')) return Color.TryParse(value, out color);
        color = value.ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => new Color(1, 0.92f, 0.016f),
            "grey" or "gray" => Color.Gray,
            _ => default,
        };
        return color != default;
    }
}
