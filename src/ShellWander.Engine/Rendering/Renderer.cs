using System.Numerics;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Rendering;

/// <summary>
/// A component world cameras draw. While it is enabled and its object active it is registered with the
/// pipeline; each camera that draws its object's layer draws it, ordered by <see cref="SortingOrder"/>, then
/// farther z first, then the order renderers were enabled in.
/// </summary>
public abstract class Renderer : Component, IScreenBounds
{
    internal int RegistryIndex = -1;
    internal int Sequence;

    /// <summary>Higher orders draw on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The material's shader goes with every quad; null is the default material.</summary>
    public Material? Material { get; set; }

    /// <summary>Tint multiplied into the texture.</summary>
    public Color Color { get; set; } = Color.White;

    internal MaterialShader Shader => Material?.Shader ?? MaterialShader.Default;

    /// <summary>World-space bounds (for culling and taps); false when there is nothing to draw.</summary>
    public abstract bool TryGetWorldBounds(out RectF bounds);

    /// <summary>Adds this renderer's quads for one camera; <paramref name="worldToTarget"/> maps world to target pixels.</summary>
    protected internal abstract void Draw(DrawList list, in Matrix3x2 worldToTarget, Camera camera);

    /// <summary>Where the object is drawn on the canvas, through the top-most canvas camera that draws its layer.</summary>
    public virtual bool TryGetScreenRect(out RectF canvasRect)
    {
        canvasRect = default;
        if (!IsActiveAndEnabled || !TryGetWorldBounds(out var world)) return false;
        var camera = Engine.Rendering.CanvasCameraFor(GameObject.Layer);
        if (camera is null) return false;
        var a = camera.WorldToCanvas(new Vector2(world.X, world.Y));
        var b = camera.WorldToCanvas(new Vector2(world.XMax, world.YMax));
        canvasRect = new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        return true;
    }

    protected internal override void OnEnable() => Engine.Rendering.Register(this);

    protected internal override void OnDisable() => Engine.Rendering.Unregister(this);

    /// <summary>Bounds of four points.</summary>
    protected internal static RectF BoundsOf(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
