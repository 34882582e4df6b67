using System.Numerics;

namespace ShellWander.Engine.Rendering.Text;

/// <summary>Turns a laid-out text into glyph quads and records it in the draw list.</summary>
public static class TextDrawing
{
    /// <summary>
    /// Adds one quad per inked glyph of <paramref name="layout"/> to the current pass and records the text.
    /// <paramref name="boxToTarget"/> maps box pixels (origin bottom-left, y up) to target coordinates.
    /// </summary>
    public static void Draw(DrawList list, TextLayout layout, in Matrix3x2 boxToTarget, Color color,
        MaterialShader shader = MaterialShader.Default, object? source = null)
    {
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Length; i++) AddGlyph(list, glyphs[i], boxToTarget, color, shader);
        var box = new RectF(0, 0, layout.BoxSize.X, layout.BoxSize.Y);
        list.RecordText(new DrawnText(layout.Text, Transform(box, boxToTarget), Transform(layout.InkRect, boxToTarget),
            color, layout.FontSize, list.CurrentTarget, source));
    }

    /// <summary>
    /// Adds the quad of one placed glyph (nothing for a glyph without ink, such as a space), its box pixels mapped
    /// by <paramref name="boxToTarget"/>.
    /// </summary>
    public static void AddGlyph(DrawList list, in PlacedGlyph g, in Matrix3x2 boxToTarget, Color color, MaterialShader shader)
    {
        var page = g.Glyph.Page;
        if (page is null) return;
        float x0 = g.X + g.Glyph.Left, y1 = g.Baseline + g.Glyph.Top;
        float x1 = x0 + g.Glyph.Width, y0 = y1 - g.Glyph.Height;
        list.Add(new DrawQuad
        {
            Texture = page,
            Source = g.Glyph.Source,
            P0 = Vector2.Transform(new Vector2(x0, y0), boxToTarget),
            P1 = Vector2.Transform(new Vector2(x1, y0), boxToTarget),
            P2 = Vector2.Transform(new Vector2(x1, y1), boxToTarget),
            P3 = Vector2.Transform(new Vector2(x0, y1), boxToTarget),
            Color = color,
            Shader = shader,
        });
    }

    /// <summary>Bounds of a rectangle's corners after <paramref name="m"/>.</summary>
    public static RectF Transform(RectF r, in Matrix3x2 m) => Renderer.BoundsOf(
        Vector2.Transform(new Vector2(r.X, r.Y), m), Vector2.Transform(new Vector2(r.XMax, r.Y), m),
        Vector2.Transform(new Vector2(r.XMax, r.YMax), m), Vector2.Transform(new Vector2(r.X, r.YMax), m));
}
