using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;

namespace ShellWander.Engine.Animation;

/// <summary>
/// Plays one clip at a time on an animated object (shared by <see cref="Animation"/> and <see cref="Animator"/>):
/// the pose is sampled first, then the events the step passed fire in time order, each once per pass of the
/// playhead (a long frame that wraps a looping clip fires them once per wrap). An event that plays or stops
/// something ends the step there.
/// </summary>
internal sealed class ClipPlayer
{
    /// <summary>A long frame replays at most this many wraps of a looping clip.</summary>
    private const int MaxWrapsPerStep = 16;

    private readonly Component _owner;
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();

    internal ClipPlayer(Component owner) => _owner = owner;

    public AnimationClip? Clip { get; private set; }

    /// <summary>Seconds into the clip (within one loop).</summary>
    public float Time { get; private set; }

    public bool Playing { get; private set; }

    /// <summary>Bumped by every Play and Stop, so a step can tell an event changed what plays.</summary>
    public int Generation { get; private set; }

    private long _startFrame = -1;
    private bool _fresh;

    /// <summary>Starts <paramref name="clip"/> from its first frame and shows that frame now.</summary>
    public void Play(AnimationClip clip)
    {
        Clip = clip;
        Time = 0;
        Playing = true;
        Generation++;
        _fresh = true;
        _startFrame = _owner.Engine.Time.FrameCount;
        Sample(clip, 0);
    }

    public void Stop()
    {
        if (!Playing) return;
        Playing = false;
        Generation++;
    }

    /// <summary>Shows <paramref name="clip"/> at <paramref name="time"/> without playing it or firing events.</summary>
    public void Sample(AnimationClip clip, float time)
    {
        if (!_bindings.TryGetValue(clip, out var binding) || binding.Revision != clip.Revision)
        {
            binding = new ClipBinding(clip, _owner.Transform);
            _bindings[clip] = binding;
        }
        binding.Apply(time);
    }

    /// <summary>Moves the playhead by <paramref name="dt"/> seconds (no time in the frame the clip was started in before the pass).</summary>
    public void Advance(float dt)
    {
        if (!Playing || Clip is null) return;
        if (_startFrame >= _owner.Engine.Time.FrameCount) dt = 0;
        var clip = Clip;
        float length = clip.Length;
        int generation = Generation;
        float from = Time;
        float to = from + dt;
        var wrap = clip.WrapMode;
        if (wrap == WrapMode.Loop && length <= 0) wrap = WrapMode.ClampForever;
        switch (wrap)
        {
            case WrapMode.Once:
            case WrapMode.ClampForever:
                if (to >= length)
                {
                    to = length;
                    if (wrap == WrapMode.Once) { Playing = false; Generation++; generation++; }
                }
                if (to == from && !_fresh) return;
                Time = to;
                Sample(clip, to);
                Fire(clip, from, to, generation);
                return;
            default:
                int wraps = 0;
                while (to >= length && wraps < MaxWrapsPerStep)
                {
                    to -= length;
                    wraps++;
                }
                if (to >= length) to %= length;
                Time = to;
                Sample(clip, to);
                for (int i = 0; i < wraps; i++)
                {
                    if (!Fire(clip, from, length, generation)) return;
                    from = 0;
                    _fresh = true;
                }
                Fire(clip, from, to, generation);
                return;
        }
    }

    /// <summary>Fires the events in (from, to] ([from, to] at the start of a pass); false when one changed what plays.</summary>
    private bool Fire(AnimationClip clip, float from, float to, int generation)
    {
        bool fresh = _fresh;
        _fresh = false;
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > to) break;
            if (e.Time < from || (e.Time == from && !fresh)) continue;
            AnimationEvents.Send(_owner.GameObject, e, clip, _owner.Engine.Log);
            if (Generation != generation || _owner.IsDestroyed) return false;
        }
        return true;
    }
}

/// <summary>A clip's curves resolved against one animated object: the child and the component each one writes.</summary>
internal sealed class ClipBinding
{
    private readonly AnimationCurve[] _curves;
    private readonly Transform?[] _targets;
    private readonly object?[] _components;

    public ClipBinding(AnimationClip clip, Transform root)
    {
        Revision = clip.Revision;
        _curves = clip.Curves.ToArray();
        _targets = new Transform?[_curves.Length];
        _components = new object?[_curves.Length];
        for (int i = 0; i < _curves.Length; i++)
        {
            var curve = _curves[i];
            var target = curve.Path.Length == 0 ? root : root.Find(curve.Path);
            if (target is null)
            {
                root.GameObject.Engine.Log.Warning($"clip '{clip.Name}' on {root.Path}: no child '{curve.Path}' to animate ({Name(curve.Property)})");
                continue;
            }
            _targets[i] = target;
            _components[i] = curve.Property switch
            {
                AnimatedProperty.Alpha => (object?)target.GameObject.GetComponent<IAlphaTweenable>()
                    ?? (object?)target.GameObject.GetComponent<IColorTweenable>() ?? target.GameObject.GetComponent<Renderer>(),
                >= AnimatedProperty.ColorR and <= AnimatedProperty.ColorA =>
                    (object?)target.GameObject.GetComponent<IColorTweenable>() ?? target.GameObject.GetComponent<Renderer>(),
                _ => null,
            };
            if (_components[i] is null && curve.Property is >= AnimatedProperty.Alpha and <= AnimatedProperty.ColorA)
                root.GameObject.Engine.Log.Warning($"clip '{clip.Name}': '{target.Path}' has nothing with a colour or alpha to animate");
        }
    }

    public int Revision { get; }

    public void Apply(float time)
    {
        for (int i = 0; i < _curves.Length; i++)
        {
            var t = _targets[i];
            if (t is null || t.GameObject.IsDestroyed) continue;
            Write(t, _components[i], _curves[i].Property, _curves[i].Evaluate(time));
        }
    }

    private static void Write(Transform t, object? component, AnimatedProperty property, float v)
    {
        switch (property)
        {
            case AnimatedProperty.PositionX: { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; break; }
            case AnimatedProperty.PositionY: { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; break; }
            case AnimatedProperty.PositionZ: { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; break; }
            case AnimatedProperty.ScaleX: { var s = t.LocalScale; s.X = v; t.LocalScale = s; break; }
            case AnimatedProperty.ScaleY: { var s = t.LocalScale; s.Y = v; t.LocalScale = s; break; }
            case AnimatedProperty.ScaleZ: { var s = t.LocalScale; s.Z = v; t.LocalScale = s; break; }
            case AnimatedProperty.Rotation: t.LocalRotation = v; break;
            case AnimatedProperty.Active: t.GameObject.SetActive(v >= 0.5f); break;
            case AnimatedProperty.Alpha:
                switch (component)
                {
                    case IAlphaTweenable a: a.Alpha = v; break;
                    case IColorTweenable c: c.Color = c.Color.WithAlpha(v); break;
                    case Renderer r: r.Color = r.Color.WithAlpha(v); break;
                }
                break;
            default:
                switch (component)
                {
                    case IColorTweenable c: c.Color = Channel(c.Color, property, v); break;
                    case Renderer r: r.Color = Channel(r.Color, property, v); break;
                }
                break;
        }
    }

    private static Color Channel(Color c, AnimatedProperty property, float v) => property switch
    {
        AnimatedProperty.ColorR => c with { R = v },
        AnimatedProperty.ColorG => c with { G = v },
        AnimatedProperty.ColorB => c with { B = v },
        _ => c with { A = v },
    };

    private static string Name(AnimatedProperty p) => AnimationClipFormat.PropertyName(p);
}
