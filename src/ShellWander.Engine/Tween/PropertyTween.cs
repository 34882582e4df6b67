using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Rendering.Text;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Tween;

/// <summary>What a single tween drives; chosen once at creation, it picks the property's reader and writer (<see cref="TweenProperties"/>).</summary>
internal enum TweenProperty : byte
{
    /// <summary>Nothing: a delayed call.</summary>
    None = 0,
    Position, LocalPosition, PositionX, PositionY, LocalPositionX, LocalPositionY,
    Scale, ScaleX, ScaleY, Rotation, LocalRotation,
    Alpha, RendererAlpha, ColorAlpha, Color, RendererColor, Fill,
    Text, RendererText,
    FloatGetSet, Vector2GetSet, Vector3GetSet, ColorGetSet, Virtual,
    /// <summary>
    /// The order matters: IsShakeOrPunch and the range cases in Capture and Evaluate take every
    /// value from ShakePosition on as a shake or punch, and BuildPath takes those up to
    /// ShakeRotation as shakes. A new ordinary kind therefore belongs before ShakePosition.
    /// </summary>
    ShakePosition, ShakeScale, ShakeRotation, PunchPosition, PunchScale, PunchRotation,
}

/// <summary>
/// One pooled tween of one property. Values of every kind travel as a <see cref="Vector4"/> (a float in x, a
/// vector in xyz, a colour as rgba). Shakes and punches precompute their way points into a reused array.
/// </summary>
internal sealed class PropertyTween : TweenNode
{
    /// <summary>
    /// Must match the runtime type of Target, or of Getter and Setter, since Read and Write cast on
    /// it without a check; a mismatch throws InvalidCastException.
    /// </summary>
    internal TweenProperty Kind;
    /// <summary>
    /// Until Capture runs, End holds the value as given: an absolute target, or a difference when
    /// Relative is set. Capture replaces it with the absolute end, so running it twice on a
    /// relative tween would add the current value twice.
    /// </summary>
    internal Vector4 Start, End, Change;
    internal bool Relative;
    /// <summary>0: none; 1: From() (the given value is the start, the current one the end); 2: From(value).</summary>
    internal byte FromMode;
    internal Vector4 FromValue;
    /// <summary>
    /// For the GetSet kinds these are a Func and an Action of the value's type (float, Vector2,
    /// Vector3 or Color). Virtual needs only an Action of float as its Setter, because its Start is
    /// given instead of read.
    /// </summary>
    internal Delegate? Getter, Setter;

    // shakes and punches
    internal Vector3 Strength;
    internal int Vibrato;
    internal float Randomness, Elasticity;
    internal bool FadeOut;
    /// <summary>
    /// May be longer than the current path needs and hold old points past it; only indices 0 to
    /// _segments are valid.
    /// </summary>
    private Vector3[]? _points; // made on the first shake or punch, then kept with the pooled object
    private int _segments;

    // typewriter
    internal string? FullText;
    /// <summary>
    /// _shownRunes counts characters and _shownChars is the matching index into the UTF-16 string;
    /// they must move together. -1 means nothing has been written yet, so even a count of 0 still
    /// writes the empty text once.
    /// </summary>
    private int _runes, _shownRunes = -1, _shownChars;

    internal bool IsShakeOrPunch => Kind >= TweenProperty.ShakePosition;

    /// <summary>Applies From() now: the target jumps to the start value before the first frame is drawn.</summary>
    internal void ApplyFromNow()
    {
        // Kinds without a start value to jump to are left alone, as is a tween that has already
        // captured.
        if (Captured || Kind == TweenProperty.None || IsShakeOrPunch || Kind is TweenProperty.Text or TweenProperty.RendererText) return;
        // Set so that a further call does nothing: once Evaluate has moved the target to the
        // start, another Capture would read that start as the current value and lose the real end.
        Captured = true;
        Capture();
        Evaluate(0, 0, false);
    }

    /// <summary>
    /// Fixes the values the tween runs between, reading the target's state at the moment of the
    /// call. Later outside changes to the target don't alter Start or End.
    /// </summary>
    protected override void Capture()
    {
        switch (Kind)
        {
            case TweenProperty.None:
                return;
            case TweenProperty.Text:
            case TweenProperty.RendererText:
                _runes = CountRunes(FullText!, FullText!.Length);
                _shownRunes = -1;
                _shownChars = 0;
                return;
            case >= TweenProperty.ShakePosition:
                Start = Read();
                BuildPath();
                return;
            // There is no property to read, so Start and End are used exactly as they were given.
            case TweenProperty.Virtual:
                Change = End - Start;
                return;
        }
        var current = Read();
        switch (FromMode)
        {
            case 1:
                // The given value becomes the start and the current one the end. With current 5
                // and given 2, the tween runs from 2 to 5, or from 7 to 5 when relative. Start has
                // to be computed before End is overwritten on the next line.
                Start = Relative ? current + End : End;
                End = current;
                break;
            case 2:
                Start = FromValue;
                // Relative counts from the target's current value, not from FromValue: current 5,
                // FromValue 1 and End 2 run from 1 to 7.
                if (Relative) End = current + End;
                break;
            default:
                Start = current;
                if (Relative) End = current + End;
                break;
        }
        Change = End - Start;
    }

    /// <summary>
    /// Writes the value for time t within the given loop, where cycle counts from 0. It depends
    /// only on the captured values and these arguments, not on the previously written value, so
    /// rounding errors don't build up over frames.
    /// </summary>
    protected override void Evaluate(long cycle, double t, bool fire)
    {
        if (Kind == TweenProperty.None) return;
        // A zero duration counts as complete, which also avoids dividing by zero.
        float ratio = Duration > 0 ? (float)(t / Duration) : 1f;
        // Flipping the ratio before easing makes an odd loop retrace the same curve in reverse, so
        // it ends at ratio 0, the start value.
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1) ratio = 1f - ratio;
        float eased = EaseCurves.Evaluate(Ease, ratio, Overshoot, Period);
        switch (Kind)
        {
            case TweenProperty.Text:
            case TweenProperty.RendererText:
                ShowRunes(eased);
                return;
            case >= TweenProperty.ShakePosition:
                // The path holds offsets, not absolute values, and is zero at both ends, so the
                // target finishes where Capture found it.
                Write(Start + new Vector4(PathAt(eased), 0));
                return;
        }
        // The ends are written exactly (a fade to 0 ends at 0, not at a rounding error from it).
        var value = ratio >= 1f ? End : ratio <= 0f ? Start : Start + Change * eased;
        // Shifts the whole loop by the change of the loops before it. From 0 to 10 with linear
        // ease, halfway through cycle 2 gives 5 + 20 = 25.
        if (LoopType == LoopType.Incremental && cycle > 0) value += Change * cycle;
        Write(value);
    }

    private Vector4 Read() => TweenProperties.Read(this);

    private void Write(Vector4 v) => TweenProperties.Write(this, v);

    /// <summary>
    /// Alpha goes in w here and in ToColor, whereas the alpha-only kinds carry it in x like any
    /// other float.
    /// </summary>
    internal static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    internal static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    // ---- shakes and punches ----

    /// <summary>
    /// Way points from the start (0) through the swings back to the start (0). A punch swings along its vector,
    /// each later swing smaller, backwards ones scaled by the elasticity. A shake jumps to random directions,
    /// each roughly opposite the last (within the randomness in degrees), shrinking when it fades out; x and y
    /// follow one angle, z alternates sign with a random size (rotation shakes use z).
    /// </summary>
    private void BuildPath()
    {
        // Vibrato is the number of segments per second: 10 over 0.5 seconds gives 5 segments and 6
        // points. The minimum of 2 guarantees at least one swing between the two zero ends.
        int n = Math.Max(2, (int)(Vibrato * Duration));
        // Growing to at least double the old length keeps reallocations rare when the pooled
        // object is reused; the first array has at least 8 entries.
        if (_points is null || _points.Length < n + 1) _points = new Vector3[Math.Max(n + 1, (_points?.Length ?? 4) * 2)];
        var points = _points;
        _segments = n;
        points[0] = Vector3.Zero;
        points[n] = Vector3.Zero;
        bool shake = Kind <= TweenProperty.ShakeRotation;
        float randomness = Math.Clamp(Randomness, 0f, 180f);
        var random = Runner.Random;
        float angle = shake ? random.Range(0f, 360f) : 0f;
        for (int i = 1; i < n; i++)
        {
            // Falls evenly from 1 at the first swing to 1 / (n - 1) at the last; for n = 5 it is
            // 1, 0.75, 0.5, 0.25.
            float decay = (n - i) / (float)(n - 1);
            if (!shake)
            {
                // With n = 5 and elasticity 0.5 the swings are 1, -0.375, 0.5 and -0.125 times
                // Strength.
                float swing = (i & 1) == 1 ? 1f : -Elasticity;
                points[i] = Strength * (swing * decay);
                continue;
            }
            if (i > 1) angle += 180f + random.Range(-randomness, randomness);
            float rad = angle * (MathF.PI / 180f);
            float sign = (i & 1) == 1 ? 1f : -1f;
            // Randomness 0 gives full size each time, 90 gives 0.5 to 1, and 180 gives 0 to 1.
            float size = random.Range(1f - randomness / 180f, 1f);
            var point = new Vector3(MathF.Cos(rad) * Strength.X, MathF.Sin(rad) * Strength.Y, sign * size * Strength.Z);
            points[i] = FadeOut ? point * decay : point;
        }
    }

    private Vector3 PathAt(float ratio)
    {
        // Clamped because back and elastic eases leave the range 0 to 1, which would index outside
        // the path.
        float at = Math.Clamp(ratio, 0f, 1f) * _segments;
        // At ratio 1 the segment index would be _segments; capping it lets the interpolation reach
        // the last point with weight 1. With 5 segments, ratio 0.5 gives 2.5, halfway between
        // points 2 and 3.
        int i = Math.Min((int)at, _segments - 1);
        return Vector3.Lerp(_points![i], _points[i + 1], at - i);
    }

    // ---- typewriter ----

    private void ShowRunes(float eased)
    {
        var text = FullText!;
        // The small addition keeps a product just under a whole number, such as 2.99999, from
        // showing one character too few.
        int count = Math.Clamp((int)MathF.Floor(eased * _runes + 1e-4f), 0, _runes);
        // Most calls between two characters end here, without building a new string or touching
        // the target.
        if (count == _shownRunes) return;
        // Progress can run backwards, on a new loop, a yoyo or an overshooting ease; the walk only
        // goes forward, so it restarts from the beginning.
        if (count < _shownRunes || _shownRunes < 0)
        {
            _shownRunes = 0;
            _shownChars = 0;
        }
        // Walk on from what is shown; a surrogate pair is one character and never split.
        while (_shownRunes < count)
        {
            bool pair = _shownChars + 1 < text.Length && char.IsHighSurrogate(text[_shownChars]) && char.IsLowSurrogate(text[_shownChars + 1]);
            _shownChars += pair ? 2 : 1;
            _shownRunes++;
        }
        var shown = _shownChars >= text.Length ? text : text[.._shownChars];
        if (Kind == TweenProperty.Text) ((ITextTweenable)Target!).Text = shown;
        else ((TextRenderer)Target!).Text = shown;
    }

    /// <summary>
    /// Counts with the same pair rule as ShowRunes, so that a full count lands exactly on the end
    /// of the text. A letter followed by one surrogate pair is 3 chars but counts as 2.
    /// </summary>
    private static int CountRunes(string text, int chars)
    {
        int n = 0;
        for (int i = 0; i < chars; i++, n++)
            if (i + 1 < chars && char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1])) i++;
        return n;
    }

    /// <summary>
    /// Dropping the delegates and text also keeps an idle pooled object from holding them in
    /// memory. _points stays allocated, and setting _segments to 0 marks its content as stale until
    /// BuildPath runs again.
    /// </summary>
    internal override void Reset()
    {
        base.Reset();
        Kind = TweenProperty.None;
        Start = End = Change = FromValue = Vector4.Zero;
        Relative = false;
        FromMode = 0;
        Getter = Setter = null;
        Strength = Vector3.Zero;
        Vibrato = 0;
        Randomness = Elasticity = 0;
        FadeOut = false;
        _segments = 0;
        FullText = null;
        _runes = 0;
        _shownRunes = -1;
        _shownChars = 0;
    }
}
