using System.Numerics;
using ShellWander.Engine.Rendering;

/// <summary>
/// A sprite renderer whose picture can be turned inside its own frame (<see cref="UVAngle"/>, radians,
/// counter-clockwise about the frame's centre) while the frame stays put: the quad is drawn turned and clipped to
/// the unturned frame's bounds on the target. The corners the turned picture leaves open stay empty, which suits
/// the round pictures such effects use (whirlpools, glows). Driven by <see cref="RotateUV"/>.
/// </summary>
public sealed class UVRotatedSpriteRenderer : Renderer, IUVRotatable
{
    public Sprite? Sprite { get; set; }

    public float UVAngle { get; set; }

    public override bool TryGetWorldBounds(out RectF bounds)
    {
        bounds = default;
        if (Sprite is null) return false;
        var local = Sprite.LocalBounds;
        var m = Transform.LocalToWorld;
        bounds = BoundsOf(
            Vector2.Transform(new Vector2(local.X, local.Y), m), Vector2.Transform(new Vector2(local.XMax, local.Y), m),
            Vector2.Transform(new Vector2(local.XMax, local.YMax), m), Vector2.Transform(new Vector2(local.X, local.YMax), m));
        return true;
    }

    protected override void Draw(DrawList list, in Matrix3x2 worldToTarget, Camera camera)
    {
        var sprite = Sprite;
        if (sprite is null || sprite.Texture.IsReleased) return;
        var local = sprite.LocalBounds;
        var toTarget = Transform.LocalToWorld * worldToTarget;
        var turn = Matrix3x2.CreateRotation(UVAngle, local.Center);
        Vector2 bl = new(local.X, local.Y), br = new(local.XMax, local.Y), tr = new(local.XMax, local.YMax), tl = new(local.X, local.YMax);
        var quad = new DrawQuad
        {
            Texture = sprite.Texture,
            Source = sprite.Rect,
            P0 = Vector2.Transform(Vector2.Transform(bl, turn), toTarget),
            P1 = Vector2.Transform(Vector2.Transform(br, turn), toTarget),
            P2 = Vector2.Transform(Vector2.Transform(tr, turn), toTarget),
            P3 = Vector2.Transform(Vector2.Transform(tl, turn), toTarget),
            Color = Color,
            Shader = Material?.Shader ?? MaterialShader.Default,
        };
        if (UVAngle % (2 * MathF.PI) == 0)
        {
            list.Add(quad);
            return;
        }
        var frame = BoundsOf(Vector2.Transform(bl, toTarget), Vector2.Transform(br, toTarget), Vector2.Transform(tr, toTarget), Vector2.Transform(tl, toTarget));
        var before = list.CurrentClip;
        var clip = before is { } outer ? Intersect(frame, outer) : frame;
        if (clip.Width <= 0 || clip.Height <= 0) return;
        list.SetClip(clip);
        list.Add(quad);
        list.SetClip(before);
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
