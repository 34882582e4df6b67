using System.Numerics;
using System.Text;

namespace ShellWander.Engine.Rendering.Text;

/// <summary>Horizontal placement of each line in the box.</summary>
public enum TextAlignH
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>Vertical placement of the block of lines in the box.</summary>
public enum TextAlignV
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

/// <summary>One glyph placed by a layout: its pen position on its line's baseline (box coordinates, y up).</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    public Glyph Glyph;
    public float X;
    public float Baseline;
    public int Line;
}

/// <summary>One line of a layout.</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float Width, float Baseline);

/// <summary>
/// Lays text out in a box: the font's metrics at a pixel size, explicit line breaks ('\n'), optional word wrap
/// (Chinese and other CJK text breaks between any two characters, Latin at spaces and after the hyphen of a
/// hyphenated word, a word longer than the line is cut only as a last resort), horizontal and vertical alignment, line spacing and letter spacing. Coordinates are box pixels with the
/// origin at the box's bottom-left, y up. Text that does not fit overflows the box (it is not cut). The same
/// object is reused for each text it lays out; its arrays grow and are kept.
/// </summary>
public sealed class TextLayout
{
    private PlacedGlyph[] _glyphs = new PlacedGlyph[64];
    private TextLine[] _lines = new TextLine[8];
    private int _glyphCount, _lineCount;

    /// <summary>A layout drawing its glyphs from <paramref name="atlas"/> (the pipeline's <see cref="RenderPipeline.Glyphs"/>).</summary>
    public TextLayout(GlyphAtlas atlas, Font font)
    {
        _atlas = atlas;
        Font = font;
    }

    public Font Font { get; set; }
    public int FontSize { get; set; } = 32;
    public TextAlignH AlignH { get; set; }
    public TextAlignV AlignV { get; set; }
    public bool WordWrap { get; set; } = true;
    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Extra pixels after each character.</summary>
    public float LetterSpacing { get; set; }

    /// <summary>The text of the last <see cref="Layout"/>.</summary>
    public string Text { get; private set; } = string.Empty;
    public Vector2 BoxSize { get; private set; }

    public ReadOnlySpan<PlacedGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);
    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, _lineCount);
    public int LineCount => _lineCount;

    /// <summary>Height the laid-out lines need: line count times line height.</summary>
    public float PreferredHeight => _lineCount * LineHeight;

    /// <summary>
    /// True when wrapping had to cut a word (or a run that may not break) because it is longer than the line: the
    /// last resort, which a label avoids by shrinking its font when it may.
    /// </summary>
    public bool BrokeWord { get; private set; }

    /// <summary>Width of the widest laid-out line.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Baseline-to-baseline distance in pixels with <see cref="LineSpacing"/>.</summary>
    public float LineHeight => Font.LineHeight(FontSize) * LineSpacing;

    /// <summary>Bounds of the laid-out lines inside the box (box coordinates).</summary>
    public RectF InkRect { get; private set; }

    /// <summary>
    /// Bounds of the glyph pictures drawn (box coordinates): where the text's pixels may fall. Empty when nothing
    /// is drawn (no text, only blanks).
    /// </summary>
    public RectF GlyphRect { get; private set; }

    /// <summary>True when every glyph picture lies inside the box, give or take <paramref name="tolerance"/> pixels.</summary>
    public bool GlyphsInsideBox(float tolerance = 1f)
    {
        var g = GlyphRect;
        if (g.Width <= 0 && g.Height <= 0) return true;
        return g.X >= -tolerance && g.Y >= -tolerance && g.XMax <= BoxSize.X + tolerance && g.YMax <= BoxSize.Y + tolerance;
    }

    /// <summary>Width of <paramref name="text"/> on one line (no wrap), the way this layout would measure it.</summary>
    public float MeasureWidth(string text)
    {
        var atlas = Atlas;
        float width = 0, line = 0;
        bool first = true;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { width = MathF.Max(width, line); line = 0; first = true; continue; }
            var glyph = atlas.Get(Font, rune.Value, FontSize);
            if (first) line += Inset(glyph);
            first = false;
            line += glyph.Advance + LetterSpacing;
        }
        return MathF.Max(width, line);
    }

    /// <summary>Lays <paramref name="text"/> out in a box of <paramref name="boxSize"/> pixels.</summary>
    public void Layout(string text, Vector2 boxSize)
    {
        Text = text ?? string.Empty;
        BoxSize = boxSize;
        _glyphCount = 0;
        _lineCount = 0;
        BrokeWord = false;
        PreferredWidth = 0;
        var atlas = Atlas;
        bool wrap = WordWrap && boxSize.X > 0;

        int lineStart = 0;
        float pen = 0;
        int breakAt = -1; // first glyph of the next line if we break at the last opportunity
        int previous = 0, beforePrevious = 0;
        foreach (var rune in Text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\r') continue;
            if (cp == '\n')
            {
                EndLine(lineStart, _glyphCount);
                lineStart = _glyphCount;
                pen = 0; breakAt = -1; previous = 0; beforePrevious = 0;
                continue;
            }
            var glyph = atlas.Get(Font, cp, FontSize);
            if (previous != 0 && _glyphCount > lineStart && (IsCjk(previous) || IsCjk(cp)) && !IsSpace(previous) && !NoBreakBefore(cp) && !NoBreakAfter(previous))
                breakAt = _glyphCount;
            // A hyphenated word may break after its hyphen ("Safe-|Return"), a dash between words after the dash.
            if (_glyphCount > lineStart && IsHyphen(previous) && IsWordChar(beforePrevious) && IsWordChar(cp))
                breakAt = _glyphCount;

            // A line's first letter whose ink reaches left of its pen ("J", "j" in many fonts) starts that much in,
            // so no ink falls outside the box.
            if (_glyphCount == lineStart) pen = Inset(glyph);
            if (wrap && _glyphCount > lineStart && !IsSpace(cp) && pen + glyph.Advance > boxSize.X + 0.01f)
            {
                int next = breakAt > lineStart ? breakAt : _glyphCount;
                // No place to break on this line: the word is cut where it runs out of room.
                if (breakAt <= lineStart) BrokeWord = true;
                EndLine(lineStart, next);
                // Move the glyphs after the break to the start of the new line.
                float shift = next < _glyphCount ? _glyphs[next].X - Inset(_glyphs[next].Glyph) : pen - Inset(glyph);
                for (int i = next; i < _glyphCount; i++) _glyphs[i].X -= shift;
                pen -= shift;
                lineStart = next;
                breakAt = -1;
            }

            if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
            _glyphs[_glyphCount++] = new PlacedGlyph { Codepoint = cp, Glyph = glyph, X = pen };
            pen += glyph.Advance + LetterSpacing;
            if (IsSpace(cp)) breakAt = _glyphCount;
            beforePrevious = previous;
            previous = cp;
        }
        EndLine(lineStart, _glyphCount);
        Place();
    }

    private void EndLine(int first, int end)
    {
        // Trailing spaces do not count towards the width used for alignment.
        int last = end - 1;
        while (last >= first && IsSpace(_glyphs[last].Codepoint)) last--;
        float width = 0;
        if (last >= first)
        {
            ref var g = ref _glyphs[last];
            width = g.X + g.Glyph.Advance;
        }
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new TextLine(first, end - first, width, 0);
        PreferredWidth = MathF.Max(PreferredWidth, width);
        for (int i = first; i < end; i++) _glyphs[i].Line = _lineCount - 1;
    }

    private void Place()
    {
        float lineHeight = LineHeight;
        float ascent = Font.Ascent(FontSize);
        float block = _lineCount * lineHeight;
        float top = AlignV switch
        {
            TextAlignV.Top => BoxSize.Y,
            TextAlignV.Middle => (BoxSize.Y + block) / 2f,
            _ => block,
        };
        // Centre the font's ascent-descent band in each line's height so line spacing spreads evenly.
        float bandPad = (lineHeight - (ascent + Font.Descent(FontSize))) / 2f;
        float inkX0 = float.MaxValue, inkX1 = float.MinValue;
        for (int l = 0; l < _lineCount; l++)
        {
            var line = _lines[l];
            float baseline = top - l * lineHeight - bandPad - ascent;
            float offset = AlignH switch
            {
                TextAlignH.Left => 0,
                TextAlignH.Center => (BoxSize.X - line.Width) / 2f,
                _ => BoxSize.X - line.Width,
            };
            for (int i = line.FirstGlyph; i < line.FirstGlyph + line.GlyphCount; i++)
            {
                _glyphs[i].X += offset;
                _glyphs[i].Baseline = baseline;
            }
            _lines[l] = line with { Baseline = baseline };
            inkX0 = MathF.Min(inkX0, offset);
            inkX1 = MathF.Max(inkX1, offset + line.Width);
        }
        InkRect = _lineCount == 0 ? default : new RectF(inkX0, top - block, inkX1 - inkX0, block);
        float gx0 = float.MaxValue, gy0 = float.MaxValue, gx1 = float.MinValue, gy1 = float.MinValue;
        for (int i = 0; i < _glyphCount; i++)
        {
            ref readonly var g = ref _glyphs[i];
            if (g.Glyph.Width <= 0 || g.Glyph.Height <= 0) continue;
            float x0 = g.X + g.Glyph.Left, y1 = g.Baseline + g.Glyph.Top;
            gx0 = MathF.Min(gx0, x0); gx1 = MathF.Max(gx1, x0 + g.Glyph.Width);
            gy1 = MathF.Max(gy1, y1); gy0 = MathF.Min(gy0, y1 - g.Glyph.Height);
        }
        GlyphRect = gx0 > gx1 ? default : new RectF(gx0, gy0, gx1 - gx0, gy1 - gy0);
    }

    private readonly GlyphAtlas _atlas;
    private GlyphAtlas Atlas => _atlas;

    /// <summary>How far a line starting with <paramref name="glyph"/> starts in: the ink it has left of its pen.</summary>
    internal static float Inset(in Glyph glyph) => glyph.Width > 0 && glyph.Left < 0 ? -glyph.Left : 0;

    private static bool IsHyphen(int cp) => cp == '-' || cp == 0x2010 || cp == 0x2013 || cp == 0x2014;

    // Letters and digits of scripts written with spaces between words (CJK breaks anywhere anyway).
    private static bool IsWordChar(int cp) => cp > 0 && !IsCjk(cp) && Rune.IsLetterOrDigit(new Rune(cp));

    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000 || cp == 0xA0;

    /// <summary>Characters written without spaces between words: a line may break between any two of them.</summary>
    internal static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);

    // Closing punctuation stays on the line of the character before it; opening marks stay with the next.
    private static bool NoBreakBefore(int cp) => cp switch
    {
        '，' or '。' or '、' or '；' or '：' or '！' or '？' or '）' or '」' or '』' or '》' or '〉' or '】' or '”' or '’' or '…' or '～'
            or ',' or '.' or ';' or ':' or '!' or '?' or ')' or ']' or '}' => true,
        _ => false,
    };

    private static bool NoBreakAfter(int cp) => cp switch
    {
        '（' or '「' or '『' or '《' or '〈' or '【' or '“' or '‘' or '(' or '[' or '{' => true,
        _ => false,
    };
}
