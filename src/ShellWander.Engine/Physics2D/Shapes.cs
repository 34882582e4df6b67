using System.Numerics;
using ShellWander.Engine.Rendering;

namespace ShellWander.Engine.Physics2D;

/// <summary>A collider's shape in world space for one step: an oriented box or a circle.</summary>
internal readonly struct WorldShape
{
    public readonly bool IsCircle;
    public readonly Vector2 Center;
    /// <summary>Half size along the box's own axes (boxes); X is the radius (circles).</summary>
    public readonly Vector2 Half;
    /// <summary>The box's own x axis (unit); its y axis is the perpendicular.</summary>
    public readonly Vector2 AxisX;

    private WorldShape(bool circle, Vector2 center, Vector2 half, Vector2 axisX)
    {
        IsCircle = circle;
        Center = center;
        Half = half;
        AxisX = axisX;
    }

    public float Radius => Half.X;
    public Vector2 AxisY => new(-AxisX.Y, AxisX.X);

    public static WorldShape Box(Vector2 center, Vector2 half, float rotationDegrees)
    {
        float r = rotationDegrees * (MathF.PI / 180f);
        return new WorldShape(false, center, Vector2.Abs(half), new Vector2(MathF.Cos(r), MathF.Sin(r)));
    }

    public static WorldShape Circle(Vector2 center, float radius) => new(true, center, new Vector2(MathF.Abs(radius), 0), Vector2.UnitX);

    public RectF Bounds
    {
        get
        {
            if (IsCircle) return new RectF(Center.X - Radius, Center.Y - Radius, 2 * Radius, 2 * Radius);
            var ay = AxisY;
            float ex = MathF.Abs(AxisX.X) * Half.X + MathF.Abs(ay.X) * Half.Y;
            float ey = MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(ay.Y) * Half.Y;
            return new RectF(Center.X - ex, Center.Y - ey, 2 * ex, 2 * ey);
        }
    }

    public bool Contains(Vector2 p)
    {
        var d = p - Center;
        if (IsCircle) return d.LengthSquared() <= Radius * Radius;
        return MathF.Abs(Vector2.Dot(d, AxisX)) <= Half.X && MathF.Abs(Vector2.Dot(d, AxisY)) <= Half.Y;
    }

    /// <summary>Half the length of this box's shadow on <paramref name="axis"/>.</summary>
    public float ProjectedRadius(Vector2 axis) =>
        MathF.Abs(Vector2.Dot(AxisX, axis)) * Half.X + MathF.Abs(Vector2.Dot(AxisY, axis)) * Half.Y;

    public Vector2 Corner(int i)
    {
        float sx = (i & 1) == 0 ? -1 : 1, sy = (i & 2) == 0 ? -1 : 1;
        return Center + AxisX * (Half.X * sx) + AxisY * (Half.Y * sy);
    }
}

/// <summary>How two shapes touch: the normal points from the first shape to the second.</summary>
internal struct Manifold
{
    public Vector2 Normal;
    /// <summary>Overlap along the normal; negative is the gap between shapes that do not overlap.</summary>
    public float Depth;
    /// <summary>One representative world point of the contact.</summary>
    public Vector2 Point;
}

/// <summary>Overlap tests between the two shape kinds (separating axes for boxes).</summary>
internal static class Narrowphase
{
    public static Manifold Collide(in WorldShape a, in WorldShape b)
    {
        if (a.IsCircle && b.IsCircle) return CircleCircle(a, b);
        if (!a.IsCircle && !b.IsCircle) return BoxBox(a, b);
        if (a.IsCircle)
        {
            var m = BoxCircle(b, a);
            m.Normal = -m.Normal;
            return m;
        }
        return BoxCircle(a, b);
    }

    private static Manifold CircleCircle(in WorldShape a, in WorldShape b)
    {
        var d = b.Center - a.Center;
        float dist = d.Length();
        var n = dist > 1e-6f ? d / dist : Vector2.UnitY;
        return new Manifold
        {
            Normal = n,
            Depth = a.Radius + b.Radius - dist,
            Point = a.Center + n * (a.Radius - (a.Radius + b.Radius - dist) / 2),
        };
    }

    /// <summary>Box a against circle b; the normal points from the box to the circle.</summary>
    private static Manifold BoxCircle(in WorldShape box, in WorldShape circle)
    {
        var d = circle.Center - box.Center;
        var ax = box.AxisX;
        var ay = box.AxisY;
        float lx = Vector2.Dot(d, ax), ly = Vector2.Dot(d, ay);
        float cx = Math.Clamp(lx, -box.Half.X, box.Half.X), cy = Math.Clamp(ly, -box.Half.Y, box.Half.Y);
        bool inside = cx == lx && cy == ly;
        if (!inside)
        {
            var closest = box.Center + ax * cx + ay * cy;
            var gap = circle.Center - closest;
            float dist = gap.Length();
            var n = dist > 1e-6f ? gap / dist : ay;
            return new Manifold { Normal = n, Depth = circle.Radius - dist, Point = closest };
        }
        // The centre is inside the box: leave through the nearest face.
        float toX = box.Half.X - MathF.Abs(lx), toY = box.Half.Y - MathF.Abs(ly);
        if (toX < toY)
        {
            var n = ax * (lx >= 0 ? 1 : -1);
            return new Manifold { Normal = n, Depth = circle.Radius + toX, Point = box.Center + ax * (lx >= 0 ? box.Half.X : -box.Half.X) + ay * ly };
        }
        else
        {
            var n = ay * (ly >= 0 ? 1 : -1);
            return new Manifold { Normal = n, Depth = circle.Radius + toY, Point = box.Center + ay * (ly >= 0 ? box.Half.Y : -box.Half.Y) + ax * lx };
        }
    }

    private static Manifold BoxBox(in WorldShape a, in WorldShape b)
    {
        var d = b.Center - a.Center;
        float best = float.MaxValue;
        Vector2 bestAxis = Vector2.UnitY;
        Span<Vector2> axes = stackalloc Vector2[] { a.AxisX, a.AxisY, b.AxisX, b.AxisY };
        foreach (var axis in axes)
        {
            float overlap = a.ProjectedRadius(axis) + b.ProjectedRadius(axis) - MathF.Abs(Vector2.Dot(d, axis));
            // Ties keep the earlier axis (a's faces first), so aligned boxes get a stable normal.
            if (overlap < best - 1e-6f)
            {
                best = overlap;
                bestAxis = Vector2.Dot(d, axis) >= 0 ? axis : -axis;
            }
        }
        return new Manifold { Normal = bestAxis, Depth = best, Point = ContactPoint(a, b, bestAxis) };
    }

    /// <summary>The middle of the part of b's deepest feature (corner or edge) that lies within a's extent across the normal.</summary>
    private static Vector2 ContactPoint(in WorldShape a, in WorldShape b, Vector2 n)
    {
        // b's points furthest into a (least along n).
        float min = float.MaxValue;
        for (int i = 0; i < 4; i++) min = MathF.Min(min, Vector2.Dot(b.Corner(i), n));
        var t = new Vector2(-n.Y, n.X);
        float lo = float.MaxValue, hi = float.MinValue;
        float along = 0;
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            var c = b.Corner(i);
            if (Vector2.Dot(c, n) > min + 1e-3f) continue;
            float s = Vector2.Dot(c, t);
            lo = MathF.Min(lo, s);
            hi = MathF.Max(hi, s);
            along += Vector2.Dot(c, n);
            count++;
        }
        float ra = a.ProjectedRadius(t), ca = Vector2.Dot(a.Center, t);
        lo = MathF.Max(lo, ca - ra);
        hi = MathF.Min(hi, ca + ra);
        // When the two extents do not meet (a corner just off a's side), the middle of the gap is still the nearest place.
        return t * ((lo + hi) / 2) + n * (along / count);
    }
}
