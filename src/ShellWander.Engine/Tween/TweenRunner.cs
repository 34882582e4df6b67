using System.Numerics;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Tween;

/// <summary>
/// The engine's tweens (<c>engine.Tweens</c>). Every running tween advances once per frame at
/// <see cref="FramePhase.AfterUpdate"/>, by the frame's scaled time or, with <c>SetUpdate(true)</c>, its unscaled
/// time (a time scale of 0 stops only the scaled ones). A tween made during a frame before that point first
/// shows its start value in that frame's pass and moves from the next frame on; one made later in the frame
/// moves from the next pass. Start values are read when the delay is over. A tween whose target (or linked
/// object) was destroyed is killed quietly at its next step: no OnComplete, only OnKill. Callback failures are
/// logged and never stop the pass. Tween objects are pooled; running tweens allocate nothing per frame.
/// Main-thread use only.
/// </summary>
public sealed class TweenRunner
{
    private readonly EngineCore _engine;
    private readonly List<TweenNode> _active = new(256);
    private readonly Stack<PropertyTween> _propertyPool = new();
    private readonly Stack<SequenceTween> _sequencePool = new();

    /// <summary>Set when a tween died or moved into a sequence: the next sweep has work.</summary>
    internal bool SweepNeeded;

    internal TweenRunner(EngineCore engine)
    {
        _engine = engine;
        engine.AddSystem(FramePhase.AfterUpdate, Update);
    }

    /// <summary>The ease a new tween gets (sequences, shakes, punches and typewriters start linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens and sequences running on their own (not inside a sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active)
                if (t.State == TweenState.Active && t.Parent is null) n++;
            return n;
        }
    }

    /// <summary>Tween objects waiting in the pool for reuse.</summary>
    public int PooledCount => _propertyPool.Count + _sequencePool.Count;

    internal Log Log => _engine.Log;

    internal IRandomSource Random => _engine.Random;

    // ---- making tweens ----

    /// <summary>Tweens a float from what <paramref name="getter"/> gives (when the delay is over) to <paramref name="endValue"/>.</summary>
    public TweenHandle To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        GetterSetter(TweenProperty.FloatGetSet, getter, setter, new Vector4(endValue, 0, 0, 0), duration);

    /// <summary>Tweens a 2D vector through a getter and a setter.</summary>
    public TweenHandle To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        GetterSetter(TweenProperty.Vector2GetSet, getter, setter, new Vector4(endValue, 0, 0), duration);

    /// <summary>Tweens a 3D vector through a getter and a setter.</summary>
    public TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        GetterSetter(TweenProperty.Vector3GetSet, getter, setter, new Vector4(endValue, 0), duration);

    /// <summary>Tweens a colour (all four channels) through a getter and a setter.</summary>
    public TweenHandle To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        GetterSetter(TweenProperty.ColorGetSet, getter, setter, PropertyTween.ToVector(endValue), duration);

    /// <summary>A value running from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> each step.</summary>
    public TweenHandle Virtual(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var t = Create(TweenProperty.Virtual, null, new Vector4(to, 0, 0, 0), duration);
        t.Start = new Vector4(from, 0, 0, 0);
        t.Setter = onValue;
        return new TweenHandle(t);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (its OnComplete).</summary>
    public TweenHandle DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = Create(TweenProperty.None, null, default, 0);
        t.Delay = Seconds(delay);
        t.CompleteCallback = callback;
        return new TweenHandle(t);
    }

    /// <summary>An empty sequence; fill it with Append, Join, Insert and callbacks in the same frame.</summary>
    public Sequence Sequence()
    {
        var s = _sequencePool.Count > 0 ? _sequencePool.Pop() : new SequenceTween();
        Register(s, 0, null);
        s.Ease = Ease.Linear;
        return new Sequence(s);
    }

    /// <summary>Fades anything with an alpha to <paramref name="to"/>.</summary>
    public TweenHandle Fade(IAlphaTweenable target, float to, float duration) =>
        new(Create(TweenProperty.Alpha, Check(target), new Vector4(to, 0, 0, 0), duration));

    /// <summary>Tweens anything with a colour to <paramref name="to"/> (alpha included).</summary>
    public TweenHandle Color(IColorTweenable target, Color to, float duration) =>
        new(Create(TweenProperty.Color, Check(target), PropertyTween.ToVector(to), duration));

    /// <summary>Tweens a fill amount to <paramref name="to"/>.</summary>
    public TweenHandle Fill(IFillTweenable target, float to, float duration) =>
        new(Create(TweenProperty.Fill, Check(target), new Vector4(to, 0, 0, 0), duration));

    /// <summary>
    /// Writes <paramref name="text"/> out from empty, character by character over <paramref name="duration"/>
    /// (linear unless eased otherwise). A surrogate pair counts as one character and is never split.
    /// </summary>
    public TweenHandle Typewriter(ITextTweenable target, string text, float duration)
    {
        var t = Create(TweenProperty.Text, Check(target), default, duration);
        t.FullText = text ?? string.Empty;
        t.Ease = Ease.Linear;
        return new TweenHandle(t);
    }

    // ---- controlling tweens by target or id ----

    /// <summary>
    /// Kills every running tween whose target is <paramref name="targetOrId"/> (or whose id equals it); with
    /// <paramref name="complete"/> each first jumps to its end and fires OnComplete. Returns how many.
    /// Tweens inside sequences are reached through their sequence only.
    /// </summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!IsTopLevel(t) || !Matches(t, targetOrId)) continue;
            if (complete) t.CompleteNow();
            KillNode(t);
            n++;
        }
        return n;
    }

    /// <summary>Completes the tweens of <paramref name="targetOrId"/> (end values, OnComplete; auto-killed ones die). Returns how many.</summary>
    public int Complete(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!IsTopLevel(t) || !Matches(t, targetOrId)) continue;
            CompleteNode(t);
            n++;
        }
        return n;
    }

    /// <summary>Pauses the tweens of <paramref name="targetOrId"/>. Returns how many.</summary>
    public int Pause(object targetOrId) => SetPaused(targetOrId, true);

    /// <summary>Resumes the paused tweens of <paramref name="targetOrId"/>. Returns how many.</summary>
    public int Play(object targetOrId) => SetPaused(targetOrId, false);

    /// <summary>True while some running tween has this target or id.</summary>
    public bool IsTweening(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        foreach (var t in _active)
            if (IsTopLevel(t) && Matches(t, targetOrId)) return true;
        return false;
    }

    /// <summary>Kills every running tween (completing each first with <paramref name="complete"/>). Returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!IsTopLevel(t)) continue;
            if (complete) t.CompleteNow();
            KillNode(t);
            n++;
        }
        return n;
    }

    // ---- the frame step ----

    /// <summary>Advances every running tween by its clock; then gives killed ones back to the pool.</summary>
    internal void Update()
    {
        var time = _engine.Time;
        double scaled = time.DeltaTime, unscaled = time.UnscaledDeltaTime;
        long frame = time.FrameCount;
        // Tweens made by callbacks during the pass join it (with no time yet, being made this frame).
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!IsTopLevel(t) || t.Paused || (t.Completed && !t.Infinite)) continue;
            if (t.TargetGone)
            {
                KillNode(t);
                continue;
            }
            double dt = t.CreatedFrame >= frame ? 0 : t.Unscaled ? unscaled : scaled;
            if (!t.SafeGoto(t.Position + dt, true)) continue;
            if (t.Completed && t.AutoKill && t.State == TweenState.Active && !t.Infinite) KillNode(t);
        }
        Sweep();
    }

    private void Sweep()
    {
        if (!SweepNeeded) return;
        SweepNeeded = false;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (IsTopLevel(t))
            {
                _active[w++] = t;
                continue;
            }
            // Nested tweens leave the list (their sequence owns them); killed top-level ones go to the pool.
            if (t.State == TweenState.Dead && t.Parent is null) Recycle(t);
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    // ---- internals the handles and extensions use ----

    internal PropertyTween Create(TweenProperty kind, object? target, Vector4 end, float duration)
    {
        var t = _propertyPool.Count > 0 ? _propertyPool.Pop() : new PropertyTween();
        t.Kind = kind;
        t.End = end;
        Register(t, duration, target);
        if (kind >= TweenProperty.ShakePosition) t.Ease = Ease.Linear;
        return t;
    }

    private TweenHandle GetterSetter(TweenProperty kind, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Create(kind, null, end, duration);
        t.Getter = getter;
        t.Setter = setter;
        return new TweenHandle(t);
    }

    private void Register(TweenNode t, float duration, object? target)
    {
        t.Runner = this;
        t.State = TweenState.Active;
        t.Duration = Seconds(duration);
        t.Ease = DefaultEase;
        t.Target = target;
        t.CreatedFrame = _engine.Time.FrameCount;
        switch (target)
        {
            case Transform transform: t.LinkObject = transform.GameObject; break;
            case Component component: t.LinkComponent = component; break;
        }
        _active.Add(t);
    }

    internal void KillNode(TweenNode t)
    {
        if (t.State != TweenState.Active) return;
        t.State = TweenState.Dead;
        t.Version++;
        SweepNeeded = true;
        t.OnKilled();
        t.Invoke(t.KillCallback);
    }

    internal void CompleteNode(TweenNode t)
    {
        if (t.State != TweenState.Active) return;
        t.CompleteNow();
        if (t.AutoKill) KillNode(t);
    }

    internal void Recycle(TweenNode t)
    {
        if (t.State == TweenState.Pooled) return;
        if (t.State == TweenState.Active) t.Version++;
        if (t is SequenceTween s) s.ReleaseChildren();
        t.Reset();
        if (t is PropertyTween p) _propertyPool.Push(p);
        else _sequencePool.Push((SequenceTween)t);
    }

    private int SetPaused(object targetOrId, bool paused)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        int n = 0;
        foreach (var t in _active)
        {
            if (!IsTopLevel(t) || !Matches(t, targetOrId)) continue;
            t.Paused = paused;
            n++;
        }
        return n;
    }

    private static bool IsTopLevel(TweenNode t) => t.State == TweenState.Active && t.Parent is null;

    private static bool Matches(TweenNode t, object key) =>
        ReferenceEquals(t.Target, key) || (t.Id is not null && t.Id.Equals(key));

    internal static float Seconds(float s) => float.IsFinite(s) && s > 0 ? s : 0;

    private static T Check<T>(T target) where T : class => target ?? throw new ArgumentNullException(nameof(target));

    /// <summary>The runner of the engine <paramref name="target"/> lives in.</summary>
    internal static TweenRunner Of(object target) => target switch
    {
        Transform t => t.GameObject.Engine.Tweens,
        Component { GameObject: { } go } => go.Engine.Tweens,
        null => throw new ArgumentNullException(nameof(target)),
        _ => throw new ArgumentException(
            $"{target.GetType().Name} is not a component on an object, so it has no engine; use engine.Tweens.Fade/Color/Fill/Typewriter", nameof(target)),
    };
}
