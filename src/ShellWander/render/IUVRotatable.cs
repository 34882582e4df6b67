/// <summary>
/// Something drawn with a texture that can be turned inside its frame: the engine's stand-in for a material
/// whose shader reads an "_Angle" property. <see cref="RotateUV"/> feeds it.
/// </summary>
public interface IUVRotatable
{
    /// <summary>The texture's turn inside its frame, in radians, counter-clockwise.</summary>
    float UVAngle { get; set; }
}
