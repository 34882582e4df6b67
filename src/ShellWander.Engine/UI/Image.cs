using System.Numerics;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Tween;

namespace ShellWander.Engine.UI;

/// <summary>How an <see cref="Image"/> covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>Nine parts: corners keep their size, edges stretch along, the centre both ways (the sprite's border).</summary>
    Sliced = 1,
    /// <summary>Only a part shows: <see cref="Image.FillAmount"/> of it along <see cref="Image.FillMethod"/>.</summary>
    Filled = 2,
}

/// <summary>The direction a filled image grows in.</summary>
public enum FillMethod
{
    /// <summary>From the left (origin 0) or the right (origin 1).</summary>
    Horizontal = 0,
    /// <summary>From the bottom (origin 0) or the top (origin 1).</summary>
    Vertical = 1,
    /// <summary>A sweep around the centre starting at the bottom (0), right (1), top (2) or left (3).</summary>
    Radial360 = 2,
}

/// <summary>
/// Draws a sprite (or, with no sprite, a flat rectangle of its colour) in its rectangle: simple, nine-sliced or
/// filled. Its native and preferred size is the sprite's pixels at 100 pixels per unit (a sprite made at 100
/// pixels per unit shows one canvas pixel per texture pixel). Templates give the sprite by asset address
/// (<see cref="SpriteAddress"/>).
/// </summary>
public sealed class Image : Graphic, IFillTweenable, ILayoutElement
{
    private Sprite? _sprite;
    private string? _address;
    private AssetHandle<Sprite>? _load;
    private float _fillAmount = 1f;

    /// <summary>
    /// The picture; null draws a flat rectangle of <see cref="Graphic.Color"/>. Set in code, it replaces the picture
    /// of <see cref="SpriteAddress"/>: a load of the address still on its way is dropped (arriving later, it would
    /// cover the picture set here), and the address is cleared.
    /// </summary>
    [Templates.TemplateIgnore]
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_load is { IsDone: false })
            {
                _address = null;
                ReleaseLoad();
            }
            Show(value);
        }
    }

    private void Show(Sprite? sprite)
    {
        if (ReferenceEquals(_sprite, sprite)) return;
        _sprite = sprite;
        SetLayoutDirty();
    }

    /// <summary>
    /// Loads the sprite at this asset address through the engine's loader (it arrives on a later frame) and shows
    /// it; the previous load is released (its sprite is no longer shown). Null or empty clears the address.
    /// </summary>
    public string? SpriteAddress
    {
        get => _address;
        set
        {
            if (_address == value) return;
            _address = value;
            ReleaseLoad();
            if (string.IsNullOrEmpty(value)) return;
            var handle = Engine.Assets.LoadAsync<Sprite>(value);
            _load = handle;
            handle.Completed += done =>
            {
                if (!ReferenceEquals(done, _load) || IsDestroyed) return;
                if (done.Succeeded) Show(done.Result);
            };
        }
    }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Where the fill starts (see <see cref="UI.FillMethod"/> for the meaning per method).</summary>
    public int FillOrigin { get; set; }

    /// <summary>The shown part of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A radial fill sweeps clockwise (else counter-clockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>A sliced image draws its centre part.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Keeps the sprite's aspect inside the rectangle (placed by the pivot) instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>A nine-slice border (left, bottom, right, top, texture pixels) used instead of the sprite's own.</summary>
    public Vector4? BorderOverride { get; set; }

    /// <summary>The border slicing uses: <see cref="BorderOverride"/>, else the sprite's.</summary>
    public Vector4 Border => BorderOverride ?? _sprite?.Border ?? Vector4.Zero;

    /// <summary>Canvas pixels per texture pixel for the current sprite (100 / its pixels per unit).</summary>
    public float PixelScale => _sprite is null ? 1f : 100f / _sprite.PixelsPerUnit;

    /// <summary>The sprite's size in canvas pixels (zero without a sprite).</summary>
    public Vector2 NativeSize => _sprite is null ? Vector2.Zero : new Vector2(_sprite.Rect.Width, _sprite.Rect.Height) * PixelScale;

    /// <summary>Makes the rectangle the sprite's native size (anchors joined at the lower anchor, as a fixed size).</summary>
    public override void SetNativeSize()
    {
        if (_sprite is null || RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = NativeSize;
    }

    public float MinWidth => 0;
    public float PreferredWidth => NativeSize.X;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => NativeSize.Y;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    protected internal override void Draw(DrawList list, float inheritedAlpha)
    {
        if (RectTransform is not { } rt) return;
        var color = DrawColor(inheritedAlpha);
        if (color.A <= 0) return;
        var rect = rt.Rect;
        var m = rt.LocalToWorld;
        var sprite = _sprite;
        var texture = sprite?.Texture;
        if (texture is { IsReleased: true }) return;
        var source = sprite?.Rect ?? default;
        switch (Type)
        {
            case ImageType.Sliced when sprite is not null && Border != Vector4.Zero:
                DrawSliced(list, m, rect, texture!, source, color);
                break;
            case ImageType.Filled:
                if (PreserveAspect) rect = Fit(rect, rt.Pivot);
                DrawFilled(list, m, rect, texture, source, color);
                break;
            default:
                if (PreserveAspect) rect = Fit(rect, rt.Pivot);
                UIGeometry.AddPart(list, m, rect, rect, texture, source, color, Shader);
                break;
        }
    }

    private RectF Fit(RectF rect, Vector2 pivot)
    {
        var native = NativeSize;
        if (native.X <= 0 || native.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float spriteRatio = native.X / native.Y, rectRatio = rect.Width / rect.Height;
        if (spriteRatio > rectRatio)
        {
            float h = rect.Width / spriteRatio;
            return new RectF(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        float w = rect.Height * spriteRatio;
        return new RectF(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    private void DrawSliced(DrawList list, in Matrix3x2 m, RectF rect, Texture texture, RectF source, Color color)
    {
        var b = Border; // left, bottom, right, top in texture pixels
        float scale = PixelScale;
        float l = b.X * scale, bo = b.Y * scale, r = b.Z * scale, t = b.W * scale;
        // A rectangle smaller than its borders shrinks them in proportion rather than overlapping them.
        if (l + r > rect.Width && l + r > 0) { float k = rect.Width / (l + r); l *= k; r *= k; }
        if (bo + t > rect.Height && bo + t > 0) { float k = rect.Height / (bo + t); bo *= k; t *= k; }
        Span<float> xs = stackalloc float[] { rect.X, rect.X + l, rect.XMax - r, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + bo, rect.YMax - t, rect.YMax };
        // Texture columns left to right; rows from the picture's bottom up (texture y counts from the top).
        Span<float> us = stackalloc float[] { source.X, source.X + b.X, source.XMax - b.Z, source.XMax };
        Span<float> vs = stackalloc float[] { source.YMax, source.YMax - b.Y, source.Y + b.W, source.Y };
        var shader = Shader;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter) continue;
                float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
                if (w <= 0 || h <= 0) continue;
                list.Add(new DrawQuad
                {
                    Texture = texture,
                    Source = new RectF(us[col], vs[row + 1], us[col + 1] - us[col], vs[row] - vs[row + 1]),
                    P0 = Vector2.Transform(new Vector2(xs[col], ys[row]), m),
                    P1 = Vector2.Transform(new Vector2(xs[col + 1], ys[row]), m),
                    P2 = Vector2.Transform(new Vector2(xs[col + 1], ys[row + 1]), m),
                    P3 = Vector2.Transform(new Vector2(xs[col], ys[row + 1]), m),
                    Color = color,
                    Shader = shader,
                });
            }
        }
    }

    private void DrawFilled(DrawList list, in Matrix3x2 m, RectF rect, Texture? texture, RectF source, Color color)
    {
        float amount = _fillAmount;
        if (amount <= 0) return;
        var shader = Shader;
        if (amount >= 1)
        {
            UIGeometry.AddPart(list, m, rect, rect, texture, source, color, shader);
            return;
        }
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.Width * amount;
                float x = FillOrigin == 1 ? rect.XMax - w : rect.X;
                UIGeometry.AddPart(list, m, rect, new RectF(x, rect.Y, w, rect.Height), texture, source, color, shader);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = rect.Height * amount;
                float y = FillOrigin == 1 ? rect.YMax - h : rect.Y;
                UIGeometry.AddPart(list, m, rect, new RectF(rect.X, y, rect.Width, h), texture, source, color, shader);
                break;
            }
            default:
                DrawRadial(list, m, rect, texture, source, color, shader, amount);
                break;
        }
    }

    // The sweep starts along an axis, so it crosses the four quadrants around the centre one after another: the
    // quadrants before the end are whole, the one holding the end is cut by the end ray into at most one
    // rectangle and one right triangle with axis-aligned legs (both drawn with exact texturing).
    private void DrawRadial(DrawList list, in Matrix3x2 m, RectF rect, Texture? texture, RectF source, Color color,
        MaterialShader shader, float amount)
    {
        var c = rect.Center;
        var dir = AxisDirection(FillOrigin & 3);
        float turns = amount * 4f;
        for (int q = 0; q < 4 && turns > 0; q++)
        {
            // Entry axis u and exit axis v of this quadrant: a quarter turn apart in the sweep's sense.
            var u = dir;
            var v = FillClockwise ? new Vector2(u.Y, -u.X) : new Vector2(-u.Y, u.X);
            float a = Extent(rect, c, u), b = Extent(rect, c, v);
            float f = MathF.Min(turns, 1f);
            if (f >= 1f)
            {
                AddBox(list, m, rect, c, u, v, 0, a, 0, b, texture, source, color, shader);
            }
            else
            {
                float t = MathF.Tan(f * MathF.PI / 2f);
                if (a * t <= b)
                {
                    AddTriangle(list, m, rect, c, u, v, 0, a, 0, a * t, a, 0, texture, source, color, shader);
                }
                else
                {
                    float cut = b / t;
                    AddBox(list, m, rect, c, u, v, cut, a, 0, b, texture, source, color, shader);
                    AddTriangle(list, m, rect, c, u, v, 0, cut, 0, b, cut, 0, texture, source, color, shader);
                }
            }
            turns -= 1f;
            dir = v;
        }
    }

    private static Vector2 AxisDirection(int origin) => origin switch
    {
        0 => new Vector2(0, -1),
        1 => new Vector2(1, 0),
        2 => new Vector2(0, 1),
        _ => new Vector2(-1, 0),
    };

    private static float Extent(RectF rect, Vector2 c, Vector2 axis) =>
        axis.X > 0 ? rect.XMax - c.X : axis.X < 0 ? c.X - rect.X : axis.Y > 0 ? rect.YMax - c.Y : c.Y - rect.Y;

    // The box [u0, u1] x [v0, v1] of the quadrant's (u, v) frame, as a rectangle of the graphic's local space.
    private static RectF BoxOf(Vector2 c, Vector2 u, Vector2 v, float u0, float u1, float v0, float v1)
    {
        var p = c + u * u0 + v * v0;
        var q = c + u * u1 + v * v1;
        return new RectF(MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y), MathF.Abs(q.X - p.X), MathF.Abs(q.Y - p.Y));
    }

    private static void AddBox(DrawList list, in Matrix3x2 m, RectF rect, Vector2 c, Vector2 u, Vector2 v,
        float u0, float u1, float v0, float v1, Texture? texture, RectF source, Color color, MaterialShader shader) =>
        UIGeometry.AddPart(list, m, rect, BoxOf(c, u, v, u0, u1, v0, v1), texture, source, color, shader);

    private static void AddTriangle(DrawList list, in Matrix3x2 m, RectF rect, Vector2 c, Vector2 u, Vector2 v,
        float u0, float u1, float v0, float v1, float ru, float rv, Texture? texture, RectF source, Color color, MaterialShader shader)
    {
        var box = BoxOf(c, u, v, u0, u1, v0, v1);
        var k = c + u * ru + v * rv;
        bool right = MathF.Abs(k.X - box.XMax) < MathF.Abs(k.X - box.X);
        bool top = MathF.Abs(k.Y - box.YMax) < MathF.Abs(k.Y - box.Y);
        var corner = right
            ? (top ? UIGeometry.Corner.TopRight : UIGeometry.Corner.BottomRight)
            : (top ? UIGeometry.Corner.TopLeft : UIGeometry.Corner.BottomLeft);
        UIGeometry.AddRightTriangle(list, m, rect, box, corner, texture, source, color, shader);
    }

    private void ReleaseLoad()
    {
        if (_load is null) return;
        var load = _load;
        _load = null;
        // The loader frees the sprite when its last handle goes: stop showing it first.
        if (load.Succeeded && ReferenceEquals(_sprite, load.Result)) Show(null);
        Engine.Assets.Release(load);
    }

    protected internal override void OnDestroy() => ReleaseLoad();
}
