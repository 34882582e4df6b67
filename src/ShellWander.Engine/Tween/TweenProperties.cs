/*
 * Carries values between a tween's Vector4 and whatever the tween drives, choosing the delegate
 * pair by the tween's Kind. The static constructor fills both tables before the first Read or
 * Write can run, and nothing here changes them afterwards. Entries go in through small helpers
 * that adapt a typed getter and setter to Vector4, or directly where the layout fits no helper.
 * The delegates cast Target, Getter and Setter without testing them, so Kind must agree with what
 * the tween holds; a mismatch throws out of Read or Write to the caller.
 */
using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Tween;

/// <summary>
/// How each <see cref="TweenProperty"/> is read from and written to its target, as a table indexed by the
/// property. Values travel as a <see cref="Vector4"/>: a float in x, a vector in xyz, a colour as rgba; rotation
/// shakes and punches carry the angle in z, as their strength vectors do. Every entry is built once; reading and
/// writing allocate nothing. A property without a reader reads as the tween's start; one without a writer writes
/// nothing (a delayed call, the typewriter, which shows its text itself).
/// </summary>
internal static class TweenProperties
{
    private delegate Vector4 Reader(PropertyTween tween);

    private delegate void Writer(PropertyTween tween, Vector4 value);

    /// <summary>
    /// Sized by the number of enum members and indexed by their numeric values, which works only
    /// while those values run from 0 without gaps.
    /// </summary>
    private static readonly Reader?[] Readers = new Reader?[Enum.GetValues<TweenProperty>().Length];
    /// <summary>
    /// Must stay below Readers: static initialisers run in textual order and this one takes its
    /// length.
    /// </summary>
    private static readonly Writer?[] Writers = new Writer?[Readers.Length];

    static TweenProperties()
    {
        Vector(TweenProperty.Position, static t => t.Position, static (t, v) => t.Position = v);
        // Shakes and punches share the accessors of the plain local property, since they move the
        // same value.
        foreach (var p in new[] { TweenProperty.LocalPosition, TweenProperty.ShakePosition, TweenProperty.PunchPosition })
            Vector(p, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v);
        foreach (var p in new[] { TweenProperty.Scale, TweenProperty.ShakeScale, TweenProperty.PunchScale })
            Vector(p, static t => t.LocalScale, static (t, v) => t.LocalScale = v);
        Axis(TweenProperty.PositionX, 0, static t => t.Position, static (t, v) => t.Position = v);
        Axis(TweenProperty.PositionY, 1, static t => t.Position, static (t, v) => t.Position = v);
        Axis(TweenProperty.LocalPositionX, 0, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v);
        Axis(TweenProperty.LocalPositionY, 1, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v);
        Axis(TweenProperty.ScaleX, 0, static t => t.LocalScale, static (t, v) => t.LocalScale = v);
        Axis(TweenProperty.ScaleY, 1, static t => t.LocalScale, static (t, v) => t.LocalScale = v);
        Float(TweenProperty.Rotation, static t => Transform(t).Rotation, static (t, x) => Transform(t).Rotation = x);
        Float(TweenProperty.LocalRotation, static t => Transform(t).LocalRotation, static (t, x) => Transform(t).LocalRotation = x);
        // Float would put the angle in x, but DoShakeRotation and DoPunchRotation store their
        // strength as (0, 0, degrees), so the angle has to sit in z to line up with it.
        foreach (var p in new[] { TweenProperty.ShakeRotation, TweenProperty.PunchRotation })
        {
            Readers[(int)p] = static t => new Vector4(0, 0, Transform(t).LocalRotation, 0);
            Writers[(int)p] = static (t, v) => Transform(t).LocalRotation = v.Z;
        }

        Float(TweenProperty.Alpha, static t => ((IAlphaTweenable)t.Target!).Alpha, static (t, x) => ((IAlphaTweenable)t.Target!).Alpha = x);
        // The colour is read again at every write, so red, green and blue set by other code during
        // the fade are kept.
        Float(TweenProperty.RendererAlpha, static t => ((Renderer)t.Target!).Color.A,
            static (t, x) => ((Renderer)t.Target!).Color = ((Renderer)t.Target!).Color.WithAlpha(x));
        Float(TweenProperty.ColorAlpha, static t => ((IColorTweenable)t.Target!).Color.A,
            static (t, x) => ((IColorTweenable)t.Target!).Color = ((IColorTweenable)t.Target!).Color.WithAlpha(x));
        Colour(TweenProperty.Color, static t => ((IColorTweenable)t.Target!).Color, static (t, c) => ((IColorTweenable)t.Target!).Color = c);
        Colour(TweenProperty.RendererColor, static t => ((Renderer)t.Target!).Color, static (t, c) => ((Renderer)t.Target!).Color = c);
        Float(TweenProperty.Fill, static t => ((IFillTweenable)t.Target!).FillAmount, static (t, x) => ((IFillTweenable)t.Target!).FillAmount = x);

        // The delegates are held untyped and cast back to the exact type for this Kind; a Func of
        // another value type would fail the cast.
        Float(TweenProperty.FloatGetSet, static t => ((Func<float>)t.Getter!)(), static (t, x) => ((Action<float>)t.Setter!)(x));
        // Has no reader, so Read falls back to the tween's Start and only the setter is called.
        Writers[(int)TweenProperty.Virtual] = static (t, v) => ((Action<float>)t.Setter!)(v.X);
        Readers[(int)TweenProperty.Vector2GetSet] = static t => new Vector4(((Func<Vector2>)t.Getter!)(), 0, 0);
        Writers[(int)TweenProperty.Vector2GetSet] = static (t, v) => ((Action<Vector2>)t.Setter!)(new Vector2(v.X, v.Y));
        Readers[(int)TweenProperty.Vector3GetSet] = static t => new Vector4(((Func<Vector3>)t.Getter!)(), 0);
        Writers[(int)TweenProperty.Vector3GetSet] = static (t, v) => ((Action<Vector3>)t.Setter!)(new Vector3(v.X, v.Y, v.Z));
        Colour(TweenProperty.ColorGetSet, static t => ((Func<Color>)t.Getter!)(), static (t, c) => ((Action<Color>)t.Setter!)(c));
    }

    internal static Vector4 Read(PropertyTween tween) => Readers[(int)tween.Kind] is { } read ? read(tween) : tween.Start;

    internal static void Write(PropertyTween tween, Vector4 value) => Writers[(int)tween.Kind]?.Invoke(tween, value);

    private static Transform Transform(PropertyTween t) => (Transform)t.Target!;

    private static void Vector(TweenProperty p, Func<Transform, Vector3> get, Action<Transform, Vector3> set)
    {
        // The lambda captures get and set, so it costs one closure per entry at start-up and none
        // per step.
        Readers[(int)p] = t => new Vector4(get(Transform(t)), 0);
        Writers[(int)p] = (t, v) => set(Transform(t), new Vector3(v.X, v.Y, v.Z));
    }

    /// <summary>One axis of a transform vector: the tween's x drives it, the other axes keep their values.</summary>
    private static void Axis(TweenProperty p, int axis, Func<Transform, Vector3> get, Action<Transform, Vector3> set)
    {
        Readers[(int)p] = t => new Vector4(get(Transform(t))[axis], 0, 0, 0);
        // Reads the whole vector, changes one component and writes it back, because current is
        // only a copy. With axis 1, current (3, 5, 0) and v.X 8, the target gets (3, 8, 0), so x
        // and y tweens can run together on one transform.
        Writers[(int)p] = (t, v) =>
        {
            var target = Transform(t);
            var current = get(target);
            current[axis] = v.X;
            set(target, current);
        };
    }

    private static void Float(TweenProperty p, Func<PropertyTween, float> get, Action<PropertyTween, float> set)
    {
        Readers[(int)p] = t => new Vector4(get(t), 0, 0, 0);
        Writers[(int)p] = (t, v) => set(t, v.X);
    }

    private static void Colour(TweenProperty p, Func<PropertyTween, Color> get, Action<PropertyTween, Color> set)
    {
        Readers[(int)p] = t => PropertyTween.ToVector(get(t));
        Writers[(int)p] = (t, v) => set(t, PropertyTween.ToColor(v));
    }
}
