using System.Numerics;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Rendering;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the target with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor = 0,
    /// <summary>Draws over what is there (a second camera on top of the first).</summary>
    Nothing = 1,
}

/// <summary>
/// An orthographic world camera. It looks at its transform's world position (x, y; rotation is not applied);
/// <see cref="OrthographicSize"/> is half the view height in world units, the width follows the target's aspect.
/// Cameras draw in increasing <see cref="Depth"/> into their <see cref="TargetTexture"/> or the canvas, each
/// drawing the renderers whose object layer is in <see cref="CullingMask"/>. World space is y-up.
/// </summary>
public sealed class Camera : Component
{
    internal int RegistryIndex = -1;
    internal int Sequence;

    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Cameras draw from low to high depth; equal depths keep the order they were enabled in.</summary>
    public float Depth { get; set; }

    /// <summary>Bit i set: objects on layer i are drawn. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>Where the camera draws; null for the canvas.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Pixel size of the target: the canvas (1080 x 1920) or the render texture.</summary>
    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : CanvasSpace.Size;

    /// <summary>Target pixels per world unit.</summary>
    public float PixelsPerUnit => TargetSize.Y / (2f * MathF.Max(OrthographicSize, 1e-6f));

    /// <summary>The world rectangle the camera sees.</summary>
    public RectF WorldView
    {
        get
        {
            var size = TargetSize / PixelsPerUnit;
            var c = Center;
            return new RectF(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
        }
    }

    /// <summary>Whether objects on <paramref name="layer"/> are drawn by this camera.</summary>
    public bool Draws(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>World point to target pixels (the canvas when it has no target texture; origin bottom-left, y up).</summary>
    public Vector2 WorldToCanvas(Vector3 world) => WorldToCanvas(new Vector2(world.X, world.Y));

    /// <summary>World point to target pixels (the canvas when it has no target texture; origin bottom-left, y up).</summary>
    public Vector2 WorldToCanvas(Vector2 world) => (world - Center) * PixelsPerUnit + TargetSize / 2f;

    /// <summary>Target pixel (canvas coordinates, as input reports them) to the world point under it (z = 0).</summary>
    public Vector3 CanvasToWorld(Vector2 canvas)
    {
        var p = (canvas - TargetSize / 2f) / PixelsPerUnit + Center;
        return new Vector3(p, 0);
    }

    /// <summary>The matrix taking world points to target pixels.</summary>
    public Matrix3x2 WorldToTargetMatrix()
    {
        float ppu = PixelsPerUnit;
        var c = Center;
        var half = TargetSize / 2f;
        return new Matrix3x2(ppu, 0, 0, ppu, half.X - c.X * ppu, half.Y - c.Y * ppu);
    }

    private Vector2 Center
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    protected internal override void OnEnable() => Engine.Rendering.Register(this);

    protected internal override void OnDisable() => Engine.Rendering.Unregister(this);
}
