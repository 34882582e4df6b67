using System.Numerics;

namespace ShellWander.Engine.Rendering;

/// <summary>
/// A region of a texture drawn as one quad. <see cref="Rect"/> is in texture pixels with the origin at the
/// image's top-left (as image files and atlas tools count); <see cref="Pivot"/> is normalised with (0, 0) at the
/// region's bottom-left and (1, 1) at its top-right, y up. <see cref="PixelsPerUnit"/> texture pixels make one
/// world unit.
/// </summary>
public sealed class Sprite : IDisposable
{
    public Sprite(Texture texture, RectF? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null)
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
    }

    public Texture Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local bounds in world units around the pivot (x, y bottom-left; y up).</summary>
    public RectF LocalBounds
    {
        get
        {
            var size = WorldSize;
            return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>
    /// Nine-slice border in texture pixels: left, bottom, right, top. UI images drawn sliced keep these edges at their
    /// size and stretch the rest; zero (the default) slices nothing.
    /// </summary>
    public Vector4 Border { get; init; }

    /// <summary>The sprite was made for its own texture (a loaded picture) and frees it when disposed.</summary>
    public bool OwnsTexture { get; init; }

    /// <summary>Frees the texture when the sprite owns it; sprites cut from a shared texture leave it alone.</summary>
    public void Dispose()
    {
        if (OwnsTexture) Texture.Release();
    }

    public override string ToString() => Name;
}
