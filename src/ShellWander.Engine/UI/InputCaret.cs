using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Rendering.Text;

namespace ShellWander.Engine.UI;

/// <summary>
/// Draws an input field's caret and selection over its label (made by the field; not for templates), and finds
/// where in the label's laid-out text a point falls. The field's label holds one line of glyphs that follow the
/// text's code points one to one (it holds no line breaks).
/// </summary>
internal sealed class InputCaret : Graphic
{
    internal InputField? Field;

    protected internal override void Draw(DrawList list, float inheritedAlpha)
    {
        if (Field is { } field) Draw(field, list, inheritedAlpha, Shader);
    }

    public override bool Raycast(Vector2 canvasPoint) => false;

    internal static Matrix3x2 TextToCanvas(RectTransform rt) => Matrix3x2.CreateTranslation(rt.Rect.X, rt.Rect.Y) * rt.LocalToWorld;

    /// <summary>
    /// The text index nearest a canvas point (on the nearest line, before or after the nearest character), not yet
    /// moved off the inside of a character; 0 while the label has no lines.
    /// </summary>
    internal static int IndexAt(Label label, RectTransform rt, string text, Vector2 canvasPoint)
    {
        var layout = label.Layout;
        Matrix3x2.Invert(TextToCanvas(rt), out var toBox);
        var p = Vector2.Transform(canvasPoint, toBox);
        var lines = layout.Lines;
        if (lines.Length == 0) return 0;
        int best = 0;
        for (int l = 1; l < lines.Length; l++)
            if (MathF.Abs(lines[l].Baseline - p.Y) < MathF.Abs(lines[best].Baseline - p.Y)) best = l;
        var line = lines[best];
        var glyphs = layout.Glyphs;
        int glyph = line.FirstGlyph + line.GlyphCount;
        for (int i = line.FirstGlyph; i < line.FirstGlyph + line.GlyphCount; i++)
        {
            if (p.X < glyphs[i].X + glyphs[i].Glyph.Advance / 2) { glyph = i; break; }
        }
        return IndexOfGlyph(text, glyph);
    }

    private static int IndexOfGlyph(string text, int glyph)
    {
        int index = 0;
        for (int g = 0; g < glyph && index < text.Length; g++)
            index += char.IsHighSurrogate(text[index]) && index + 1 < text.Length ? 2 : 1;
        return index;
    }

    private static int GlyphOfIndex(string text, int index)
    {
        int glyph = 0;
        for (int i = 0; i < index && i < text.Length; i++)
            if (!char.IsLowSurrogate(text[i])) glyph++;
        return glyph;
    }

    /// <summary>Adds the field's selection and caret in its label's box to <paramref name="list"/>.</summary>
    private static void Draw(InputField field, DrawList list, float inheritedAlpha, MaterialShader shader)
    {
        if (!field.IsFocused || field.TextComponent is not { RectTransform: { } rt } label || !label.IsActiveAndEnabled) return;
        var layout = label.Layout;
        var lines = layout.Lines;
        if (lines.Length == 0) return;
        var text = field.Text;
        var m = TextToCanvas(rt);
        float ascent = layout.Font.Ascent(layout.FontSize), descent = layout.Font.Descent(layout.FontSize);
        var glyphs = layout.Glyphs;
        int caret = field.CaretPosition;
        if (caret != field.SelectionAnchorPosition)
        {
            var selection = field.SelectionColor;
            var color = selection.WithAlpha(selection.A * inheritedAlpha);
            int g0 = GlyphOfIndex(text, field.SelectionStart), g1 = Math.Min(GlyphOfIndex(text, field.SelectionEnd), glyphs.Length);
            for (int l = 0; l < lines.Length; l++)
            {
                var line = lines[l];
                int a = Math.Max(g0, line.FirstGlyph), b = Math.Min(g1, line.FirstGlyph + line.GlyphCount);
                if (a >= b) continue;
                float x0 = glyphs[a].X, x1 = glyphs[b - 1].X + glyphs[b - 1].Glyph.Advance;
                var r = new RectF(x0, line.Baseline - descent, x1 - x0, ascent + descent);
                UIGeometry.AddPart(list, m, r, r, null, default, color, shader);
            }
            return;
        }
        if (!field.IsCaretVisible) return;
        int gi = GlyphOfIndex(text, caret);
        float x, baseline;
        if (glyphs.Length == 0)
        {
            x = layout.AlignH switch { TextAlignH.Left => 0, TextAlignH.Center => layout.BoxSize.X / 2, _ => layout.BoxSize.X };
            baseline = lines[0].Baseline;
        }
        else if (gi < glyphs.Length)
        {
            x = glyphs[gi].X;
            baseline = glyphs[gi].Baseline;
        }
        else
        {
            ref readonly var last = ref glyphs[^1];
            x = last.X + last.Glyph.Advance;
            baseline = last.Baseline;
        }
        float width = field.CaretWidth;
        var caretRect = new RectF(x - width / 2, baseline - descent, width, ascent + descent);
        var caretColor = field.CaretColor;
        UIGeometry.AddPart(list, m, caretRect, caretRect, null, default, caretColor.WithAlpha(caretColor.A * inheritedAlpha), shader);
    }
}
