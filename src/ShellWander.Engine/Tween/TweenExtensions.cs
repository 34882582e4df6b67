using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Rendering.Text;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Tween;

/// <summary>
/// Tweens started from the thing they move: <c>transform.DoMove(to, 0.3f).SetEase(Ease.OutBack)</c>. Each runs
/// on the runner of the target's engine, with the target as its target (so <c>DoKill</c>,
/// <c>engine.Tweens.Kill(target)</c> and <c>Complete(target)</c> reach it), and dies quietly when the target is
/// destroyed. Shakes and punches end exactly where they started; they and the typewriter start linear.
/// </summary>
public static class TweenExtensions
{
    // ---- transforms ----

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public static TweenHandle DoMove(this Transform transform, Vector3 to, float duration) =>
        Make(transform, TweenProperty.Position, new Vector4(to, 0), duration);

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public static TweenHandle DoLocalMove(this Transform transform, Vector3 to, float duration) =>
        Make(transform, TweenProperty.LocalPosition, new Vector4(to, 0), duration);

    /// <summary>Moves only the world x; y and z stay free for others.</summary>
    public static TweenHandle DoMoveX(this Transform transform, float to, float duration) =>
        Make(transform, TweenProperty.PositionX, new Vector4(to, 0, 0, 0), duration);

    /// <summary>Moves only the world y.</summary>
    public static TweenHandle DoMoveY(this Transform transform, float to, float duration) =>
        Make(transform, TweenProperty.PositionY, new Vector4(to, 0, 0, 0), duration);

    /// <summary>Moves only the local x.</summary>
    public static TweenHandle DoLocalMoveX(this Transform transform, float to, float duration) =>
        Make(transform, TweenProperty.LocalPositionX, new Vector4(to, 0, 0, 0), duration);

    /// <summary>Moves only the local y.</summary>
    public static TweenHandle DoLocalMoveY(this Transform transform, float to, float duration) =>
        Make(transform, TweenProperty.LocalPositionY, new Vector4(to, 0, 0, 0), duration);

    /// <summary>Scales the local scale to <paramref name="to"/>.</summary>
    public static TweenHandle DoScale(this Transform transform, Vector3 to, float duration) =>
        Make(transform, TweenProperty.Scale, new Vector4(to, 0), duration);

    /// <summary>Scales all three axes to <paramref name="to"/>.</summary>
    public static TweenHandle DoScale(this Transform transform, float to, float duration) =>
        Make(transform, TweenProperty.Scale, new Vector4(to, to, to, 0), duration);

    public static TweenHandle DoScaleX(this Transform transform, float to, float duration) =>
        Make(transform, TweenProperty.ScaleX, new Vector4(to, 0, 0, 0), duration);

    public static TweenHandle DoScaleY(this Transform transform, float to, float duration) =>
        Make(transform, TweenProperty.ScaleY, new Vector4(to, 0, 0, 0), duration);

    /// <summary>Turns the world rotation to <paramref name="degrees"/> (no wrapping: 0 → 720 turns twice).</summary>
    public static TweenHandle DoRotate(this Transform transform, float degrees, float duration) =>
        Make(transform, TweenProperty.Rotation, new Vector4(degrees, 0, 0, 0), duration);

    /// <summary>Turns the local rotation to <paramref name="degrees"/>.</summary>
    public static TweenHandle DoLocalRotate(this Transform transform, float degrees, float duration) =>
        Make(transform, TweenProperty.LocalRotation, new Vector4(degrees, 0, 0, 0), duration);

    /// <summary>Shakes the local position in x and y by up to <paramref name="strength"/>.</summary>
    public static TweenHandle DoShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        DoShakePosition(transform, duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);

    /// <summary>
    /// Shakes the local position: <paramref name="vibrato"/> swings a second, each in a random direction within
    /// <paramref name="randomness"/> degrees of the opposite of the last, up to <paramref name="strength"/> per
    /// axis, shrinking to nothing when <paramref name="fadeOut"/>. Random draws come from the engine's source.
    /// </summary>
    public static TweenHandle DoShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Shake(transform, TweenProperty.ShakePosition, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes the local scale by up to <paramref name="strength"/> on every axis.</summary>
    public static TweenHandle DoShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        DoShakeScale(transform, duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local scale (see <see cref="DoShakePosition(Transform, float, Vector3, int, float, bool)"/>).</summary>
    public static TweenHandle DoShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Shake(transform, TweenProperty.ShakeScale, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="degrees"/>.</summary>
    public static TweenHandle DoShakeRotation(this Transform transform, float duration, float degrees = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Shake(transform, TweenProperty.ShakeRotation, duration, new Vector3(0, 0, degrees), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/>.Z degrees (the view axis; x and y do not turn a 2D object).</summary>
    public static TweenHandle DoShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Shake(transform, TweenProperty.ShakeRotation, duration, new Vector3(0, 0, strength.Z), vibrato, randomness, fadeOut);

    /// <summary>
    /// Punches the local position toward <paramref name="punch"/> and lets it swing back and forth
    /// (<paramref name="vibrato"/> swings a second, each smaller) to where it was. <paramref name="elasticity"/>
    /// 1 swings as far backwards as forwards, 0 only between the start and the punch.
    /// </summary>
    public static TweenHandle DoPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenProperty.PunchPosition, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local scale by <paramref name="punch"/> (see <see cref="DoPunchPosition"/>).</summary>
    public static TweenHandle DoPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenProperty.PunchScale, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local rotation by <paramref name="degrees"/>.</summary>
    public static TweenHandle DoPunchRotation(this Transform transform, float degrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TweenProperty.PunchRotation, new Vector3(0, 0, degrees), duration, vibrato, elasticity);

    /// <summary>Kills the tweens on this transform (with <paramref name="complete"/>: at their ends). Returns how many.</summary>
    public static int DoKill(this Transform transform, bool complete = false) => TweenRunner.Of(transform).Kill(transform, complete);

    /// <summary>Completes the tweens on this transform. Returns how many.</summary>
    public static int DoComplete(this Transform transform) => TweenRunner.Of(transform).Complete(transform);

    // ---- renderers ----

    /// <summary>Fades a renderer: through its own alpha when it has one, else its colour's alpha.</summary>
    public static TweenHandle DoFade<T>(this T renderer, float to, float duration) where T : Renderer
    {
        var kind = renderer switch
        {
            IAlphaTweenable => TweenProperty.Alpha,
            IColorTweenable => TweenProperty.ColorAlpha,
            _ => TweenProperty.RendererAlpha,
        };
        return Make(renderer, kind, new Vector4(to, 0, 0, 0), duration);
    }

    /// <summary>Tweens a renderer's colour, alpha included.</summary>
    public static TweenHandle DoColor<T>(this T renderer, Color to, float duration) where T : Renderer =>
        Make(renderer, renderer is IColorTweenable ? TweenProperty.Color : TweenProperty.RendererColor, PropertyTween.ToVector(to), duration);

    /// <summary>Writes <paramref name="text"/> out from empty over <paramref name="duration"/> (see <see cref="TweenRunner.Typewriter"/>).</summary>
    public static TweenHandle DoText(this TextRenderer renderer, string text, float duration)
    {
        var t = TweenRunner.Of(renderer).Create(TweenProperty.RendererText, renderer, default, duration);
        t.FullText = text ?? string.Empty;
        t.Ease = Ease.Linear;
        return new TweenHandle(t);
    }

    /// <summary>Kills the tweens on this component (with <paramref name="complete"/>: at their ends). Returns how many.</summary>
    public static int DoKill(this Component component, bool complete = false) => TweenRunner.Of(component).Kill(component, complete);

    /// <summary>Completes the tweens on this component. Returns how many.</summary>
    public static int DoComplete(this Component component) => TweenRunner.Of(component).Complete(component);

    // ---- tween seams (UI widgets); the target must be a component on an object ----

    /// <summary>Fades to <paramref name="to"/>.</summary>
    public static TweenHandle DoFade(this IAlphaTweenable target, float to, float duration) => TweenRunner.Of(target).Fade(target, to, duration);

    /// <summary>Tweens the colour to <paramref name="to"/>, alpha included.</summary>
    public static TweenHandle DoColor(this IColorTweenable target, Color to, float duration) => TweenRunner.Of(target).Color(target, to, duration);

    /// <summary>Tweens the fill amount to <paramref name="to"/>.</summary>
    public static TweenHandle DoFillAmount(this IFillTweenable target, float to, float duration) => TweenRunner.Of(target).Fill(target, to, duration);

    /// <summary>Writes <paramref name="text"/> out from empty over <paramref name="duration"/>.</summary>
    public static TweenHandle DoText(this ITextTweenable target, string text, float duration) => TweenRunner.Of(target).Typewriter(target, text, duration);

    private static TweenHandle Make(object target, TweenProperty kind, Vector4 end, float duration) =>
        new(TweenRunner.Of(target).Create(kind, target, end, duration));

    private static TweenHandle Shake(Transform transform, TweenProperty kind, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var t = TweenRunner.Of(transform).Create(kind, transform, default, duration);
        t.Strength = strength;
        t.Vibrato = Math.Max(1, vibrato);
        t.Randomness = randomness;
        t.FadeOut = fadeOut;
        return new TweenHandle(t);
    }

    private static TweenHandle Punch(Transform transform, TweenProperty kind, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var t = TweenRunner.Of(transform).Create(kind, transform, default, duration);
        t.Strength = punch;
        t.Vibrato = Math.Max(1, vibrato);
        t.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return new TweenHandle(t);
    }
}
