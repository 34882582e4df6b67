using ShellWander.Engine.Scene;

/// <summary>
/// Turns a texture inside its frame at <see cref="Speed"/> degrees per second of game time by feeding the angle
/// (in radians) to an <see cref="IUVRotatable"/>, the engine's stand-in for a material's "_Angle" property. The
/// angle counts up from 0 and is set back to 0 (not wrapped) when it reaches 360.
/// </summary>
public sealed class RotateUV : Component
{
    /// <summary>Degrees to radians, as the shader property expects.</summary>
    public const float DegToRad = 0.017453292f;

    /// <summary>What is turned; the first <see cref="IUVRotatable"/> on the object when not set.</summary>
    public IUVRotatable? m_Renderer;

    /// <summary>Degrees per second.</summary>
    public float Speed = 10f;

    /// <summary>The current angle in degrees.</summary>
    public float m_Angle;

    protected override void Update()
    {
        m_Angle += Engine.Time.DeltaTime * Speed;
        if (m_Angle >= 360f) m_Angle = 0f;
        if (m_Renderer is Component { IsDestroyed: true }) m_Renderer = null;
        m_Renderer ??= GameObject.GetComponent<IUVRotatable>();
        if (m_Renderer is not null) m_Renderer.UVAngle = m_Angle * DegToRad;
    }
}
