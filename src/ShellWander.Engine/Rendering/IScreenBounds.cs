using System.Numerics;

namespace ShellWander.Engine.Rendering;

/// <summary>An axis-aligned rectangle; y up.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>A component that knows where its object is drawn on the canvas (for taps by path and hit tests).</summary>
public interface IScreenBounds
{
    bool TryGetScreenRect(out RectF canvasRect);
}
