using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Tween;

/// <summary>
/// A timeline of tweens, intervals and callbacks (<c>engine.Tweens.Sequence()</c>). Build it in the frame it was
/// made: a tween given to it leaves the runner and plays only as part of the sequence, from its slot (its own
/// delay and loops included; an endless tween counts one loop). Set a tween's options before adding it. The
/// sequence runs as one tween: loops, delay, unscaled time, callbacks, complete and kill apply to the whole.
/// A stale sequence (killed) ignores every call, as a stale <see cref="TweenHandle"/> does.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly TweenHandle _handle;

    internal Sequence(SequenceTween sequence) => _handle = new TweenHandle(sequence);

    /// <summary>The sequence as a plain tween handle.</summary>
    public TweenHandle Handle => _handle;

    public static implicit operator TweenHandle(Sequence sequence) => sequence._handle;

    private SequenceTween? Live => _handle.Live as SequenceTween;

    public bool IsActive => _handle.IsActive;
    public bool IsPlaying => _handle.IsPlaying;
    public bool IsComplete => _handle.IsComplete;

    /// <summary>Seconds of one pass of the timeline.</summary>
    public float Duration => _handle.Duration;

    public double FullDuration => _handle.FullDuration;
    public double Elapsed => _handle.Elapsed;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(TweenHandle tween)
    {
        if (Live is { } s) Place(s, tween, s.Duration);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start together with the item added last.</summary>
    public Sequence Join(TweenHandle tween)
    {
        if (Live is { } s) Place(s, tween, s.LastAt);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="at"/> seconds of the timeline.</summary>
    public Sequence Insert(float at, TweenHandle tween)
    {
        if (Live is { } s) Place(s, tween, TweenRunner.Seconds(at));
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(TweenHandle tween)
    {
        if (Live is { } s && Adoptable(s, tween) is { } node)
        {
            s.Shift(node.FullDuration);
            s.Add(0, node, null);
        }
        return this;
    }

    /// <summary>Adds an empty stretch at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Live is { } s)
        {
            s.LastAt = s.Duration;
            s.Duration += TweenRunner.Seconds(seconds);
        }
        return this;
    }

    /// <summary>Adds an empty stretch at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (Live is { } s) s.Shift(TweenRunner.Seconds(seconds));
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Live is { } s) s.Add(s.Duration, null, callback);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches <paramref name="at"/> seconds.</summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Live is { } s) s.Add(TweenRunner.Seconds(at), null, callback);
        return this;
    }

    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { _handle.SetLoops(loops, type); return this; }
    public Sequence SetDelay(float seconds) { _handle.SetDelay(seconds); return this; }
    public Sequence SetUpdate(bool unscaledTime) { _handle.SetUpdate(unscaledTime); return this; }
    public Sequence SetAutoKill(bool autoKill) { _handle.SetAutoKill(autoKill); return this; }
    public Sequence SetId(object? id) { _handle.SetId(id); return this; }
    public Sequence SetLink(GameObject? link) { _handle.SetLink(link); return this; }
    public Sequence OnStart(Action? callback) { _handle.OnStart(callback); return this; }
    public Sequence OnUpdate(Action? callback) { _handle.OnUpdate(callback); return this; }
    public Sequence OnComplete(Action? callback) { _handle.OnComplete(callback); return this; }
    public Sequence OnKill(Action? callback) { _handle.OnKill(callback); return this; }
    public void Pause() => _handle.Pause();
    public void Play() => _handle.Play();
    public void Complete() => _handle.Complete();
    public void Kill(bool complete = false) => _handle.Kill(complete);
    public void Restart() => _handle.Restart();

    private static void Place(SequenceTween s, TweenHandle tween, double at)
    {
        if (Adoptable(s, tween) is { } node) s.Add(at, node, null);
    }

    /// <summary>The tween's object when it may join this sequence; otherwise logs why not and gives null.</summary>
    private static TweenNode? Adoptable(SequenceTween s, TweenHandle tween)
    {
        var node = tween.Live;
        string? problem = null;
        if (node is null) problem = "the tween is no longer active";
        else if (node.Parent is not null) problem = "the tween is already inside a sequence";
        else
            for (TweenNode? p = s; p is not null; p = p.Parent)
                if (p == node) { problem = "a sequence cannot contain itself"; break; }
        if (problem is not null)
        {
            s.Runner.Log.Warning("tween not added to the sequence: " + problem);
            return null;
        }
        if (node!.Infinite)
        {
            s.Runner.Log.Warning($"an endless tween on {node.Describe()} plays one loop inside a sequence");
            node.Loops = 1;
        }
        node.Parent = s;
        node.Paused = false;
        s.Runner.SweepNeeded = true;
        return node;
    }

    public bool Equals(Sequence other) => _handle.Equals(other._handle);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => _handle.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
