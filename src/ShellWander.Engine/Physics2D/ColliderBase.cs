using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Physics2D;

/// <summary>
/// What every collider shares, the 2D-named ones (<see cref="Collider2D"/>) and the 3D-named ones
/// (<see cref="Collider"/>): a shape in the engine's one 2D physics world, a trigger flag, surface friction and
/// bounciness, and the body it moves with (the nearest <see cref="Rigidbody2D"/> on its object or a parent;
/// none: a static collider). It is in the world while it is enabled on an active object; leaving (disabled,
/// deactivated, destroyed) ends its contacts at once with exit callbacks (see <see cref="PhysicsWorld2D"/>).
/// </summary>
public abstract class ColliderBase : Component, IScreenBounds
{
    internal int PhysicsId;
    internal int RegistryIndex = -1;
    internal Rigidbody2D? Body;
    internal WorldShape Shape;

    private protected ColliderBase() { }

    /// <summary>A trigger reports overlaps (trigger callbacks) and never pushes or is pushed.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Friction against other colliders (0 slides freely); the pair uses the geometric mean of both.</summary>
    public float Friction { get; set; } = 0.4f;

    /// <summary>0 stops dead, 1 bounces back at full speed; the pair uses the larger of both.</summary>
    public float Bounciness { get; set; }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => IsInWorld ? Body : PhysicsWorld2D.FindBody(this);

    /// <summary>True while the collider takes part in the physics world.</summary>
    public bool IsInWorld => RegistryIndex >= 0;

    /// <summary>The world-space box around the shape as the transform places it now.</summary>
    public RectF Bounds => ComputeShape().Bounds;

    /// <summary>Whether the world point lies inside the shape as the transform places it now.</summary>
    public bool OverlapPoint(Vector2 point) => ComputeShape().Contains(point);

    /// <summary>Whether this collider is in contact with <paramref name="other"/> after the last physics step.</summary>
    public bool IsTouching(ColliderBase other) => Engine.Physics.IsTouching(this, other);

    /// <summary>The world shape from the transform: position, rotation about the view axis and scale.</summary>
    internal abstract WorldShape ComputeShape();

    /// <summary>Where the shape lies on the canvas, through the canvas camera that draws its layer (taps by path).</summary>
    public bool TryGetScreenRect(out RectF canvasRect)
    {
        canvasRect = default;
        if (!IsActiveAndEnabled) return false;
        var camera = Engine.Rendering.CanvasCameraFor(GameObject.Layer);
        if (camera is null) return false;
        var world = Bounds;
        var a = camera.WorldToCanvas(new Vector2(world.X, world.Y));
        var b = camera.WorldToCanvas(new Vector2(world.XMax, world.YMax));
        canvasRect = new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        return true;
    }

    protected internal sealed override void OnEnable() => Engine.Physics.Add(this);

    protected internal sealed override void OnDisable() => Engine.Physics.Remove(this);

    private protected Vector2 WorldCenter(Vector2 localOffset) => Transform.TransformPoint(localOffset);

    private protected Vector2 WorldScale()
    {
        var s = Transform.LossyScale;
        return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}

/// <summary>
/// A 2D-named collider. Contacts with another <see cref="Collider2D"/> are reported to this object through the
/// 2D callbacks (<see cref="ITriggerEnter2DHandler"/>, <see cref="ICollisionEnter2DHandler"/>, ...).
/// </summary>
public abstract class Collider2D : ColliderBase
{
    private protected Collider2D() { }

    /// <summary>Where the shape's centre sits in the object's own space.</summary>
    public Vector2 Offset { get; set; }
}

/// <summary>An oriented box: <see cref="Size"/> in the object's units, turned with the transform's rotation.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override WorldShape ComputeShape() =>
        WorldShape.Box(WorldCenter(Offset), Size * WorldScale() / 2, Transform.Rotation);
}

/// <summary>A circle; the radius grows with the larger of the transform's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override WorldShape ComputeShape()
    {
        var s = WorldScale();
        return WorldShape.Circle(WorldCenter(Offset), Radius * MathF.Max(s.X, s.Y));
    }
}

/// <summary>
/// A 3D-named collider living in the same 2D world: its x and y are used, z is ignored. Contacts with another
/// <see cref="Collider"/> are reported to this object through the 3D-named callbacks
/// (<see cref="ITriggerEnterHandler"/>, <see cref="ICollisionEnterHandler"/>, ...) with <see cref="Collision"/> records.
/// </summary>
public abstract class Collider : ColliderBase
{
    private protected Collider() { }

    /// <summary>Where the shape's centre sits in the object's own space (z ignored).</summary>
    public Vector3 Center { get; set; }
}

/// <summary>A box seen from the front: its x and y size make an oriented 2D box.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override WorldShape ComputeShape() =>
        WorldShape.Box(WorldCenter(new Vector2(Center.X, Center.Y)), new Vector2(Size.X, Size.Y) * WorldScale() / 2, Transform.Rotation);
}

/// <summary>A sphere seen from the front: a circle of the same radius.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override WorldShape ComputeShape()
    {
        var s = WorldScale();
        return WorldShape.Circle(WorldCenter(new Vector2(Center.X, Center.Y)), Radius * MathF.Max(s.X, s.Y));
    }
}
