using System.Numerics;

namespace ShellWander.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Sprite"/> at its object's transform: the sprite's pivot sits at the object's position,
/// one world unit per <see cref="Sprite.PixelsPerUnit"/> texture pixels, tinted by <see cref="Renderer.Color"/>.
/// Flips mirror the sprite about its pivot.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public override bool TryGetWorldBounds(out RectF bounds)
    {
        bounds = default;
        if (Sprite is null) return false;
        Corners(out var a, out var b, out var c, out var d);
        bounds = BoundsOf(a, b, c, d);
        return true;
    }

    protected internal override void Draw(DrawList list, in Matrix3x2 worldToTarget, Camera camera)
    {
        var sprite = Sprite;
        if (sprite is null || sprite.Texture.IsReleased) return;
        Corners(out var a, out var b, out var c, out var d);
        list.Add(new DrawQuad
        {
            Texture = sprite.Texture,
            Source = sprite.Rect,
            P0 = Vector2.Transform(a, worldToTarget),
            P1 = Vector2.Transform(b, worldToTarget),
            P2 = Vector2.Transform(c, worldToTarget),
            P3 = Vector2.Transform(d, worldToTarget),
            Color = Color,
            Shader = Shader,
        });
    }

    /// <summary>World corners matching the source's bottom-left, bottom-right, top-right, top-left.</summary>
    private void Corners(out Vector2 bl, out Vector2 br, out Vector2 tr, out Vector2 tl)
    {
        var local = Sprite!.LocalBounds;
        float x0 = local.X, x1 = local.XMax, y0 = local.Y, y1 = local.YMax;
        if (FlipX) { x0 = -x0; x1 = -x1; }
        if (FlipY) { y0 = -y0; y1 = -y1; }
        var m = Transform.LocalToWorld;
        bl = Vector2.Transform(new Vector2(x0, y0), m);
        br = Vector2.Transform(new Vector2(x1, y0), m);
        tr = Vector2.Transform(new Vector2(x1, y1), m);
        tl = Vector2.Transform(new Vector2(x0, y1), m);
    }
}
