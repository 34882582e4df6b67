using ShellWander.Engine.Tween;

namespace ShellWander.Engine.Animation;

/// <summary>What a clip does when its time reaches its length.</summary>
public enum WrapMode
{
    /// <summary>Shows the last frame and stops playing.</summary>
    Once = 0,
    /// <summary>Starts over from the first frame.</summary>
    Loop = 1,
    /// <summary>Holds the last frame and keeps counting as playing.</summary>
    ClampForever = 2,
}

/// <summary>A property a curve animates, on the animated object or on a child by path.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position x (text: position.x).</summary>
    PositionX = 0,
    PositionY,
    PositionZ,
    /// <summary>Local scale x (text: scale.x).</summary>
    ScaleX,
    ScaleY,
    ScaleZ,
    /// <summary>Local rotation in degrees about the view axis.</summary>
    Rotation,
    /// <summary>Opacity: the first component with an alpha seam, else a renderer's or colour seam's alpha.</summary>
    Alpha,
    /// <summary>Colour channels of the first colour seam, else of the first renderer (text: color.r).</summary>
    ColorR,
    ColorG,
    ColorB,
    ColorA,
    /// <summary>The object's own active flag: on at 0.5 and above; always stepped, never blended.</summary>
    Active,
}

/// <summary>
/// A key of a curve: the value at a time and how the curve goes on to the next key: eased by
/// <see cref="Ease"/> (linear by default), or held until the next key (<see cref="Step"/>).
/// </summary>
public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.Linear, bool Step = false);

/// <summary>Keys of one property, in time order. Before the first key the curve holds its value, likewise after the last.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    /// <param name="path">Slash path of the child from the animated object ("" for the object itself).</param>
    public AnimationCurve(string path, AnimatedProperty property, IEnumerable<Keyframe> keys)
    {
        Path = path ?? string.Empty;
        Property = property;
        _keys = keys.ToArray();
        if (_keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        for (int i = 0; i < _keys.Length; i++)
        {
            if (!float.IsFinite(_keys[i].Time) || _keys[i].Time < 0) throw new ArgumentException($"key {i} has a bad time {_keys[i].Time}", nameof(keys));
            if (i > 0 && _keys[i].Time < _keys[i - 1].Time) throw new ArgumentException($"key times must not go back (key {i} at {_keys[i].Time})", nameof(keys));
        }
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>The value at <paramref name="time"/> seconds.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;
        // The last key at or before the time (keys at one time: the latest of them).
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        if (a.Step || Property == AnimatedProperty.Active) return a.Value;
        float span = b.Time - a.Time;
        float u = span > 0 ? (time - a.Time) / span : 1f;
        return a.Value + (b.Value - a.Value) * EaseCurves.Evaluate(a.Ease, u);
    }
}

/// <summary>
/// A call placed on a clip: at <see cref="Time"/> the method <see cref="FunctionName"/> runs on every component
/// of the animated object that has one (public or not), with <see cref="Argument"/> (a string, int or float, or
/// none) when the method takes a parameter.
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName, object? Argument = null)
{
    /// <summary>True for the argument kinds events carry: none, string, int, float.</summary>
    public static bool IsValidArgument(object? argument) => argument is null or string or int or float;
}

/// <summary>
/// A named animation of a given length: curves of properties and events at times. Read from the ".anim" text
/// format (<see cref="AnimationClipFormat"/>) or built in code. Events are kept in time order.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Once)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a clip needs a name", nameof(name));
        if (!float.IsFinite(length) || length < 0) throw new ArgumentOutOfRangeException(nameof(length), "a clip's length is 0 or more seconds");
        Name = name;
        Length = length;
        WrapMode = wrapMode;
    }

    public string Name { get; }

    /// <summary>Seconds from the first frame to the last.</summary>
    public float Length { get; }

    public WrapMode WrapMode { get; }

    public IReadOnlyList<AnimationCurve> Curves => _curves;

    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Changes each time a curve or event is added, so players rebuild what they resolved.</summary>
    internal int Revision { get; private set; }

    public AnimationClip AddCurve(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _curves.Add(curve);
        Revision++;
        return this;
    }

    /// <summary>Adds a curve of <paramref name="property"/> on the child at <paramref name="path"/> ("" for the object itself).</summary>
    public AnimationClip AddCurve(string path, AnimatedProperty property, params Keyframe[] keys) =>
        AddCurve(new AnimationCurve(path, property, keys));

    /// <summary>Adds an event, after the events at the same time.</summary>
    public AnimationClip AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (string.IsNullOrEmpty(e.FunctionName)) throw new ArgumentException("an event needs a function name", nameof(e));
        if (!float.IsFinite(e.Time) || e.Time < 0 || e.Time > Length)
            throw new ArgumentOutOfRangeException(nameof(e), $"event '{e.FunctionName}' at {e.Time} lies outside the clip (0 to {Length})");
        if (!AnimationEvent.IsValidArgument(e.Argument))
            throw new ArgumentException($"event '{e.FunctionName}': an argument is a string, an int or a float", nameof(e));
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        Revision++;
        return this;
    }

    /// <summary>Adds an event calling <paramref name="functionName"/> at <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string functionName, object? argument = null) =>
        AddEvent(new AnimationEvent(time, functionName, argument));

    public override string ToString() => $"{Name} ({Length} s, {WrapMode})";
}
