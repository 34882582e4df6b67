using ShellWander.Engine.Rendering;

namespace ShellWander.Engine.UI;

/// <summary>
/// Draws a whole texture, or the part <see cref="UvRect"/> of it, stretched over its rectangle: pictures made at
/// run time and render textures (a camera's view of a role, for instance). With no texture it draws a flat
/// rectangle of its colour.
/// </summary>
public sealed class RawImage : Graphic, ILayoutElement
{
    private Texture? _texture;

    /// <summary>The texture shown (a render texture works too).</summary>
    [Templates.TemplateIgnore]
    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetLayoutDirty();
        }
    }

    /// <summary>The shown part of the texture, normalised, origin at its bottom-left, y up (0 0 1 1 is all of it).</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Makes the rectangle the texture's pixel size times the shown part.</summary>
    public override void SetNativeSize()
    {
        if (_texture is null || RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(_texture.Width * UvRect.Width, _texture.Height * UvRect.Height);
    }

    public float MinWidth => 0;
    public float PreferredWidth => _texture is null ? 0 : _texture.Width * UvRect.Width;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _texture is null ? 0 : _texture.Height * UvRect.Height;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    protected internal override void Draw(DrawList list, float inheritedAlpha)
    {
        if (RectTransform is not { } rt) return;
        var color = DrawColor(inheritedAlpha);
        if (color.A <= 0) return;
        var texture = _texture;
        if (texture is { IsReleased: true }) return;
        var rect = rt.Rect;
        var source = default(RectF);
        if (texture is not null)
        {
            var uv = UvRect;
            source = new RectF(uv.X * texture.Width, (1 - uv.YMax) * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        }
        var m = rt.LocalToWorld;
        UIGeometry.AddPart(list, m, rect, rect, texture, source, color, Shader);
    }
}
