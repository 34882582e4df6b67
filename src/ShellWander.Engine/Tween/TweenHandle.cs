using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Tween;

/// <summary>
/// A running tween, as returned by the <c>Do…</c> extensions and <see cref="TweenRunner"/>. Settings chain
/// (<c>t.DoMove(p, 0.3f).SetEase(Ease.OutBack).OnComplete(done)</c>) and belong in the frame the tween was made,
/// before it is added to a sequence. Once the tween is killed (or completed and auto-killed) the handle is stale:
/// every call does nothing and <see cref="IsActive"/> is false, even when the pooled object runs another tween.
/// <c>default</c> is a stale handle.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    internal readonly TweenNode? Node;
    internal readonly int Version;

    internal TweenHandle(TweenNode node)
    {
        Node = node;
        Version = node.Version;
    }

    internal TweenNode? Live => Node is { } n && n.Version == Version && n.State == TweenState.Active ? n : null;

    /// <summary>Not killed yet (it may be waiting in its delay, paused, or kept at its end).</summary>
    public bool IsActive => Live is not null;

    /// <summary>Active, not paused and not at its end.</summary>
    public bool IsPlaying => Live is { Paused: false } n && !(n.Completed && !n.Infinite);

    /// <summary>Reached its end (kept only when auto-kill is off).</summary>
    public bool IsComplete => Live is { Completed: true };

    /// <summary>Seconds of one loop.</summary>
    public float Duration => Live?.Duration ?? 0;

    /// <summary>Seconds of the whole tween: delay and every loop (infinity for endless loops).</summary>
    public double FullDuration => Live?.FullDuration ?? 0;

    /// <summary>Seconds played, delay included.</summary>
    public double Elapsed => Live?.Position ?? 0;

    /// <summary>Sets the ease; <paramref name="overshoot"/> shapes back eases, <paramref name="period"/> elastic ones.</summary>
    public TweenHandle SetEase(Ease ease, float overshoot = EaseCurves.DefaultOvershoot, float period = 0f)
    {
        if (Live is { } n)
        {
            n.Ease = ease;
            n.Overshoot = overshoot;
            n.Period = period;
        }
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting (start values are read after it).</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { } n) n.Delay = TweenRunner.Seconds(seconds);
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: forever; 0 counts as 1).</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } n)
        {
            n.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            if (n.Loops < 0 && n.Duration <= 0) n.Loops = 1; // an endless loop of no length would never end a step
            n.LoopType = type;
        }
        return this;
    }

    /// <summary>True: runs on unscaled time (ignores the time scale, keeps going while the game is paused).</summary>
    public TweenHandle SetUpdate(bool unscaledTime)
    {
        if (Live is { } n) n.Unscaled = unscaledTime;
        return this;
    }

    /// <summary>The end value is added to the start value instead of replacing it.</summary>
    public TweenHandle SetRelative(bool relative = true)
    {
        if (Live is PropertyTween p) p.Relative = relative;
        return this;
    }

    /// <summary>
    /// Plays backwards: the given end value becomes the start and the current value the end. The target jumps to
    /// the start value at once.
    /// </summary>
    public TweenHandle From(bool relative = false)
    {
        if (Live is PropertyTween p && !p.Captured)
        {
            p.Relative |= relative;
            p.FromMode = 1;
            p.ApplyFromNow();
        }
        return this;
    }

    /// <summary>Starts from <paramref name="value"/> (the target jumps there at once) instead of the current value.</summary>
    public TweenHandle From(float value) => FromValue(new Vector4(value, 0, 0, 0));

    /// <summary>Starts from <paramref name="value"/> (for rotation shakes and punches: z).</summary>
    public TweenHandle From(Vector2 value) => FromValue(new Vector4(value, 0, 0));

    /// <summary>Starts from <paramref name="value"/>.</summary>
    public TweenHandle From(Vector3 value) => FromValue(new Vector4(value, 0));

    /// <summary>Starts from <paramref name="value"/>.</summary>
    public TweenHandle From(Color value) => FromValue(PropertyTween.ToVector(value));

    private TweenHandle FromValue(Vector4 value)
    {
        if (Live is PropertyTween p && !p.Captured)
        {
            p.FromMode = 2;
            p.FromValue = value;
            p.ApplyFromNow();
        }
        return this;
    }

    /// <summary>False: the tween stays at its end instead of being killed (restart it, then kill it yourself).</summary>
    public TweenHandle SetAutoKill(bool autoKill)
    {
        if (Live is { } n) n.AutoKill = autoKill;
        return this;
    }

    /// <summary>An id that <see cref="TweenRunner.Kill"/> and the other by-target calls also match.</summary>
    public TweenHandle SetId(object? id)
    {
        if (Live is { } n) n.Id = id;
        return this;
    }

    /// <summary>Ties the tween to an object: when it is destroyed the tween dies quietly (getter/setter tweens).</summary>
    public TweenHandle SetLink(GameObject? link)
    {
        if (Live is { } n) n.LinkObject = link;
        return this;
    }

    /// <summary>Called once, when the delay is over and the start values were read.</summary>
    public TweenHandle OnStart(Action? callback)
    {
        if (Live is { } n) n.StartCallback = callback;
        return this;
    }

    /// <summary>Called after every step that moved the tween.</summary>
    public TweenHandle OnUpdate(Action? callback)
    {
        if (Live is { } n) n.UpdateCallback = callback;
        return this;
    }

    /// <summary>Called once at the end (also by <see cref="Complete"/>); never for endless loops running on.</summary>
    public TweenHandle OnComplete(Action? callback)
    {
        if (Live is { } n) n.CompleteCallback = callback;
        return this;
    }

    /// <summary>Called once when the tween dies: killed, auto-killed after completing, or its target destroyed.</summary>
    public TweenHandle OnKill(Action? callback)
    {
        if (Live is { } n) n.KillCallback = callback;
        return this;
    }

    /// <summary>Stops moving until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (Live is { } n) n.Paused = true;
    }

    public void Play()
    {
        if (Live is { } n) n.Paused = false;
    }

    /// <summary>Jumps to the end and fires OnComplete (then dies unless auto-kill is off). Not for tweens inside a sequence.</summary>
    public void Complete()
    {
        if (Live is { Parent: null } n) n.Runner.CompleteNode(n);
    }

    /// <summary>Kills the tween where it is (with <paramref name="complete"/>: at its end, after OnComplete). Not for tweens inside a sequence.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { Parent: null } n) return;
        if (complete) n.CompleteNow();
        n.Runner.KillNode(n);
    }

    /// <summary>Goes back to the start (the start values read before) and plays again.</summary>
    public void Restart()
    {
        if (Live is not { Parent: null } n) return;
        n.Paused = false;
        n.SafeGoto(0, false);
        n.Completed = false;
    }

    public bool Equals(TweenHandle other) => ReferenceEquals(Node, other.Node) && Version == other.Version;

    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(Node, Version);

    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);

    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
