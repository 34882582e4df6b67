using System.Numerics;
using ShellWander.Engine.Rendering;

/// <summary>
/// A soft dark oval on the ground under a floating thing, one world unit across before its object's scale. It
/// draws one quad of a round falloff made when it starts; the tint (warm dark, half clear by default) sets its look.
/// </summary>
public sealed class GroundShadow : Renderer
{
    private const int Size = 32;
    private Texture? _texture;

    public GroundShadow() => Color = new Color(0.16f, 0.11f, 0.07f, 0.45f);

    protected override void Awake()
    {
        var rgba = new byte[Size * Size * 4];
        float c = (Size - 1) / 2f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float k = Math.Clamp(1f - r, 0f, 1f);
                int i = (y * Size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(255 * k * k * (3 - 2 * k));
            }
        _texture = Engine.Rendering.CreateTexture(Size, Size, rgba, TextureFilter.Bilinear, "ground shadow");
    }

    protected override void OnDestroy()
    {
        _texture?.Release();
        _texture = null;
    }

    public override bool TryGetWorldBounds(out RectF bounds)
    {
        var m = Transform.LocalToWorld;
        bounds = BoundsOf(Vector2.Transform(new Vector2(-0.5f, -0.5f), m), Vector2.Transform(new Vector2(0.5f, -0.5f), m),
            Vector2.Transform(new Vector2(0.5f, 0.5f), m), Vector2.Transform(new Vector2(-0.5f, 0.5f), m));
        return _texture is not null;
    }

    protected override void Draw(DrawList list, in Matrix3x2 worldToTarget, ShellWander.Engine.Rendering.Camera camera)
    {
        if (_texture is null || _texture.IsReleased) return;
        var m = Transform.LocalToWorld * worldToTarget;
        list.Add(new DrawQuad
        {
            Texture = _texture,
            Source = new RectF(0, 0, Size, Size),
            P0 = Vector2.Transform(new Vector2(-0.5f, -0.5f), m),
            P1 = Vector2.Transform(new Vector2(0.5f, -0.5f), m),
            P2 = Vector2.Transform(new Vector2(0.5f, 0.5f), m),
            P3 = Vector2.Transform(new Vector2(-0.5f, 0.5f), m),
            Color = Color,
            Shader = Material?.Shader ?? MaterialShader.Default,
        });
    }
}
