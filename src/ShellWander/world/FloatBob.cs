using System.Numerics;
using ShellWander.Engine.Scene;

/// <summary>
/// Lets its object float: it bobs up and down about where it was placed and sways a little, on scaled game time.
/// Put it on the picture, not on the object that carries a collider, so contacts stay where the box stands.
/// </summary>
public sealed class FloatBob : Component
{
    /// <summary>Height of the bob in world units (half the travel).</summary>
    public float amplitude = 0.25f;

    /// <summary>Seconds of one bob.</summary>
    public float period = 2.4f;

    /// <summary>Degrees of sway either side.</summary>
    public float sway = 4f;

    /// <summary>Where in the cycle it starts (0 to 1), so neighbours do not bob in step.</summary>
    public float phase;

    private Vector3 _rest;

    protected override void Awake() => _rest = Transform.LocalPosition;

    protected override void Update()
    {
        float t = (float)Engine.Time.TimeSinceStart / MathF.Max(period, 0.01f) + phase;
        float s = MathF.Sin(t * MathF.Tau);
        Transform.LocalPosition = _rest + new Vector3(0, amplitude * s, 0);
        Transform.LocalRotation = sway * MathF.Cos(t * MathF.Tau);
    }
}
