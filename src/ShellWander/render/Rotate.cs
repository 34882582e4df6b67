using System.Numerics;
using ShellWander.Engine.Scene;

/// <summary>
/// Spins its object around the vertical axis at 100 degrees per second of game time. The engine draws in 2D and
/// applies only the angle about the view axis, so the turn is shown as an orthographic camera sees a flat object
/// turning about y: its width follows the cosine of the angle (and it shows mirrored while its back faces the
/// camera). The y angle itself is kept in the transform's Euler angles.
/// </summary>
public sealed class Rotate : Component
{
    /// <summary>Degrees per second about y.</summary>
    public const float DegreesPerSecond = 100f;

    /// <summary>The object's Euler angles in degrees, read when the component starts.</summary>
    public Vector3 angle;

    private Vector3 _baseScale = Vector3.One;

    protected override void Start()
    {
        angle = Transform.LocalEulerAngles;
        _baseScale = Transform.LocalScale;
        Apply();
    }

    protected override void Update()
    {
        angle.Y = (angle.Y + Engine.Time.DeltaTime * DegreesPerSecond) % 360f;
        Apply();
    }

    private void Apply()
    {
        Transform.LocalEulerAngles = angle;
        float width = MathF.Cos(angle.Y * (MathF.PI / 180f));
        Transform.LocalScale = new Vector3(_baseScale.X * width, _baseScale.Y, _baseScale.Z);
    }
}
