using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Tween;

namespace ShellWander.Engine.UI;

/// <summary>
/// Something the canvas draws in its object's rectangle: the base of <see cref="Image"/>, <see cref="RawImage"/>
/// and <see cref="Label"/>. One graphic per object. Its drawn colour is <see cref="Color"/> times
/// <see cref="TintColor"/> (the transition tint a button sets) with the alpha of the canvas groups above
/// multiplied in. A graphic with <see cref="RaycastTarget"/> takes the pointer inside its rectangle, even where
/// it is transparent.
/// </summary>
public abstract class Graphic : UIBehaviour, IColorTweenable, IAlphaTweenable, IScreenBounds
{
    private Color _color = Color.White;

    /// <summary>The graphic's own colour (tints a sprite, fills a flat rectangle, colours a text).</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => _color.A;
        set => _color = _color.WithAlpha(value);
    }

    /// <summary>A multiplier set by transitions (a button's pressed and disabled colours), kept apart from <see cref="Color"/>.</summary>
    [Templates.TemplateIgnore]
    public Color TintColor { get; set; } = Color.White;

    /// <summary>Whether the pointer can land on this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material its quads are drawn with; null is the default one.</summary>
    [Templates.TemplateIgnore]
    public Material? Material { get; set; }

    /// <summary>The material by name (the pipeline's "Default" or "Gray", or one registered); null for the default.</summary>
    public string? MaterialName
    {
        get => Material?.Name;
        set
        {
            if (string.IsNullOrEmpty(value)) { Material = null; return; }
            Material = Engine.Rendering.Materials.Find(value)
                ?? throw new ArgumentException($"no material named '{value}'", nameof(value));
        }
    }

    /// <summary>The shader of <see cref="Material"/>.</summary>
    public MaterialShader Shader => Material?.Shader ?? MaterialShader.Default;

    /// <summary>The colour quads are drawn with under an inherited group alpha.</summary>
    public Color DrawColor(float inheritedAlpha)
    {
        var c = _color * TintColor;
        return c.WithAlpha(c.A * inheritedAlpha);
    }

    /// <summary>
    /// Adds this graphic's quads (canvas coordinates) to the current pass. <paramref name="inheritedAlpha"/> is the
    /// product of the canvas groups above it. Called by the canvas while it draws, with the clip already set.
    /// </summary>
    protected internal abstract void Draw(DrawList list, float inheritedAlpha);

    /// <summary>Whether a pointer at <paramref name="canvasPoint"/> lands on the graphic; by default, inside its rectangle.</summary>
    public virtual bool Raycast(Vector2 canvasPoint) => RectTransform is { } rt && rt.ContainsScreenPoint(canvasPoint);

    /// <summary>Sizes the rectangle to the graphic's own content (a sprite's or a texture's pixels); nothing by default.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Tells the layout that this graphic's preferred size may have changed.</summary>
    public void SetLayoutDirty() => UISystem.MarkLayoutDirty(RectTransform);

    /// <summary>Where the graphic is drawn on the canvas (bounds of its corners), with the layout brought up to date.</summary>
    public bool TryGetScreenRect(out RectF canvasRect)
    {
        canvasRect = default;
        if (!IsActiveAndEnabled || RectTransform is not { } rt) return false;
        UI.UpdateLayout();
        canvasRect = rt.WorldRect;
        return true;
    }

    protected internal override void OnEnable()
    {
        var rt = RequireRect();
        if (rt is null) return;
        if (rt.ActiveGraphic is { } other && other != this)
            Engine.Log.Warning($"'{Transform.Path}' has two graphics ({other.GetType().Name}, {GetType().Name}); only the first is drawn");
        rt.ActiveGraphic ??= this;
        SetLayoutDirty();
    }

    protected internal override void OnDisable()
    {
        if (RectTransform is { } rt && rt.ActiveGraphic == this) rt.ActiveGraphic = null;
        SetLayoutDirty();
    }
}

/// <summary>Quad-building helpers for graphics: rectangles of a texture region, and right triangles of one.</summary>
public static class UIGeometry
{
    /// <summary>
    /// Adds the part <paramref name="part"/> of a picture drawn over <paramref name="full"/> (both in the graphic's
    /// local space), taking the matching part of <paramref name="source"/> (texture pixels, top-left origin).
    /// </summary>
    public static void AddPart(DrawList list, in Matrix3x2 toCanvas, RectF full, RectF part, Texture? texture, RectF source,
        Color color, MaterialShader shader)
    {
        if (part.Width <= 0 || part.Height <= 0) return;
        var src = texture is null ? default : SubSource(full, source, part);
        list.Add(new DrawQuad
        {
            Texture = texture,
            Source = src,
            P0 = Vector2.Transform(new Vector2(part.X, part.Y), toCanvas),
            P1 = Vector2.Transform(new Vector2(part.XMax, part.Y), toCanvas),
            P2 = Vector2.Transform(new Vector2(part.XMax, part.YMax), toCanvas),
            P3 = Vector2.Transform(new Vector2(part.X, part.YMax), toCanvas),
            Color = color,
            Shader = shader,
        });
    }

    /// <summary>The corner of a box that holds a right triangle's right angle.</summary>
    public enum Corner
    {
        BottomLeft,
        BottomRight,
        TopRight,
        TopLeft,
    }

    /// <summary>
    /// Adds the right triangle made of <paramref name="box"/>'s corner <paramref name="rightAngle"/> and the two corners
    /// next to it, textured exactly like the matching part of the picture over <paramref name="full"/>.
    /// </summary>
    /// <remarks>
    /// A quad is drawn as the triangles (P0, P1, P2) and (P0, P2, P3), each corner taking the matching corner of the
    /// source rectangle. Collapsing one corner onto another leaves one triangle; mirroring the source (a negative
    /// width) reaches the triangles on the other diagonal. So every half of a box is drawn with exact texturing.
    /// </remarks>
    public static void AddRightTriangle(DrawList list, in Matrix3x2 toCanvas, RectF full, RectF box, Corner rightAngle,
        Texture? texture, RectF source, Color color, MaterialShader shader)
    {
        if (box.Width <= 0 || box.Height <= 0) return;
        var s = texture is null ? default : SubSource(full, source, box);
        var bl = Vector2.Transform(new Vector2(box.X, box.Y), toCanvas);
        var br = Vector2.Transform(new Vector2(box.XMax, box.Y), toCanvas);
        var tr = Vector2.Transform(new Vector2(box.XMax, box.YMax), toCanvas);
        var tl = Vector2.Transform(new Vector2(box.X, box.YMax), toCanvas);
        var mirrored = new RectF(s.XMax, s.Y, -s.Width, s.Height);
        var q = new DrawQuad { Texture = texture, Color = color, Shader = shader };
        switch (rightAngle)
        {
            case Corner.BottomRight:
                q.Source = s; q.P0 = bl; q.P1 = br; q.P2 = tr; q.P3 = tr;
                break;
            case Corner.TopLeft:
                q.Source = s; q.P0 = bl; q.P1 = bl; q.P2 = tr; q.P3 = tl;
                break;
            case Corner.BottomLeft:
                q.Source = mirrored; q.P0 = br; q.P1 = bl; q.P2 = tl; q.P3 = tl;
                break;
            default:
                q.Source = mirrored; q.P0 = br; q.P1 = br; q.P2 = tl; q.P3 = tr;
                break;
        }
        list.Add(q);
    }

    /// <summary>The part of <paramref name="source"/> (texture pixels, top-left origin) that <paramref name="part"/> of <paramref name="full"/> shows.</summary>
    public static RectF SubSource(RectF full, RectF source, RectF part)
    {
        if (full.Width <= 0 || full.Height <= 0) return source;
        float sx = source.Width / full.Width, sy = source.Height / full.Height;
        return new RectF(
            source.X + (part.X - full.X) * sx,
            source.Y + (full.YMax - part.YMax) * sy,
            part.Width * sx,
            part.Height * sy);
    }
}
