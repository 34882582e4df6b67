using System.Numerics;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Physics2D;

/// <summary>How a body moves.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by its velocity, gravity and forces; pushed out of other colliders.</summary>
    Dynamic = 0,
    /// <summary>Moved only by its velocity or <see cref="Rigidbody2D.MovePosition"/>; pushes dynamic bodies, is never pushed.</summary>
    Kinematic = 1,
    /// <summary>Never moves; its colliders are obstacles.</summary>
    Static = 2,
}

/// <summary>How <see cref="Rigidbody2D.AddForce"/> applies its vector.</summary>
public enum ForceMode2D
{
    /// <summary>A force (units·mass/s²) acting over the next physics step.</summary>
    Force = 0,
    /// <summary>An instant change of momentum (velocity changes by vector ÷ mass).</summary>
    Impulse = 1,
}

/// <summary>
/// A 2D physics body: the colliders on its object and on the children below it move with it. The physics steps
/// (50 Hz) integrate it and write the result to its transform: a dynamic body's velocity gains gravity ×
/// <see cref="GravityScale"/> and forces, is damped by <see cref="Drag"/>, then moves the body; contacts push it
/// out of static, kinematic and other dynamic colliders and cancel the velocity into them. Collisions do not
/// spin a body; <see cref="AngularVelocity"/> turns it only when set.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private bool _simulated = true;
    private Vector2? _moveTarget;
    private Vector2 _force;
    internal int RegistryIndex = -1;
    internal Vector2 StepVelocity;

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>Multiplier of the world's gravity for this body (0: it floats).</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Mass; dynamic bodies share contact pushes in inverse proportion to it. Must be above 0.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be a finite number above 0");
            _mass = value;
        }
    }
    private float _mass = 1f;

    /// <summary>Linear damping per second (0: none).</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>
    /// Whether the body and its colliders take part in the world. Turning it off ends their contacts at once
    /// (exit callbacks run) and stops moving the body.
    /// </summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            if (GameObject is not null) Engine.Physics.BodyChanged(this);
        }
    }

    /// <summary>The body's world position (x, y of its transform); setting it moves the body at once.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    /// <summary>The body's world rotation in degrees.</summary>
    public float Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>True when the body moves and pushes during the steps (enabled, active, simulated, not static).</summary>
    public bool IsAwake => IsActiveAndEnabled && _simulated && BodyType != RigidbodyType2D.Static;

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step (static bodies ignore it; set
    /// <see cref="Position"/> to move one). A kinematic body gets the
    /// implied velocity for its contacts that step (dynamic bodies it meets are pushed); a dynamic one keeps its
    /// velocity. A later call before the step replaces the target.
    /// </summary>
    public void MovePosition(Vector2 position) => _moveTarget = position;

    /// <summary>Adds a force or impulse to a dynamic body (ignored for others).</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (BodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) Velocity += force / _mass;
        else _force += force;
    }

    internal float InverseMass => BodyType == RigidbodyType2D.Dynamic && IsAwake ? 1f / _mass : 0f;

    /// <summary>One physics step of motion.</summary>
    internal void Integrate(float dt, Vector2 gravity)
    {
        var pos = Position;
        var next = pos;
        switch (BodyType)
        {
            case RigidbodyType2D.Dynamic:
                {
                    var v = Velocity + (gravity * GravityScale + _force / _mass) * dt;
                    if (Drag > 0) v /= 1 + Drag * dt;
                    Velocity = v;
                    next = _moveTarget ?? pos + v * dt;
                    StepVelocity = v;
                    break;
                }
            case RigidbodyType2D.Kinematic:
                if (_moveTarget is { } target)
                {
                    StepVelocity = dt > 0 ? (target - pos) / dt : Vector2.Zero;
                    next = target;
                }
                else
                {
                    StepVelocity = Velocity;
                    next = pos + Velocity * dt;
                }
                break;
            default:
                StepVelocity = Vector2.Zero;
                break;
        }
        _force = Vector2.Zero;
        _moveTarget = null;
        if (next != pos) Position = next;
        if (BodyType != RigidbodyType2D.Static && AngularVelocity != 0)
        {
            if (AngularDrag > 0) AngularVelocity /= 1 + AngularDrag * dt;
            Rotation += AngularVelocity * dt;
        }
    }

    protected internal override void OnEnable() => Engine.Physics.AddBody(this);

    protected internal override void OnDisable() => Engine.Physics.RemoveBody(this);
}
