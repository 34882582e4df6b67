using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Tween;

internal enum TweenState : byte
{
    /// <summary>In the pool, free for the next tween.</summary>
    Pooled = 0,
    Active = 1,
    /// <summary>Killed; goes back to the pool at the runner's next sweep.</summary>
    Dead = 2,
}

/// <summary>
/// What single tweens and sequences share: timing (delay, duration, loops), callbacks and the move to a position
/// on its own timeline. Objects are pooled by the runner; <see cref="Version"/> changes at every kill so a
/// <see cref="TweenHandle"/> kept past it goes stale instead of reaching the next tween.
/// </summary>
internal abstract class TweenNode
{
    /// <summary>How close to its end a tween counts as ended (frame times are floats summed in doubles).</summary>
    internal const double EndTolerance = 1e-6;

    internal TweenRunner Runner = null!;
    internal int Version;
    internal TweenState State;
    internal SequenceTween? Parent;
    internal bool Paused, Unscaled, AutoKill = true;
    internal float Delay, Duration;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal float Overshoot = EaseCurves.DefaultOvershoot, Period;
    internal object? Target, Id;
    internal GameObject? LinkObject;
    internal Component? LinkComponent;
    internal Action? StartCallback, UpdateCallback, CompleteCallback, KillCallback;
    internal long CreatedFrame;

    /// <summary>Seconds from the start of this tween's timeline, delay included, last moved to.</summary>
    internal double Position;
    internal bool Captured, Started, Completed;

    internal bool Infinite => Loops < 0;

    internal double LoopedDuration => Infinite ? double.PositiveInfinity : Loops * (double)Duration;

    internal double FullDuration => Delay + LoopedDuration;

    /// <summary>True when the object the tween drives (or is linked to) was destroyed.</summary>
    internal bool TargetGone => LinkObject is { IsDestroyed: true } || LinkComponent is { IsDestroyed: true };

    /// <summary>Reads the start values (once, when the delay is over or when a From needs them at once).</summary>
    protected abstract void Capture();

    /// <summary>Shows loop <paramref name="cycle"/> at <paramref name="t"/> seconds into it.</summary>
    protected abstract void Evaluate(long cycle, double t, bool fire);

    /// <summary>
    /// Moves to <paramref name="p"/> seconds of the timeline: captures start values and fires OnStart on the way
    /// in, shows the value, fires OnUpdate, and OnComplete when the end is reached. Callbacks fire only with
    /// <paramref name="fire"/>. Moving back before the delay shows the start value again (sequences rewinding).
    /// </summary>
    internal void Goto(double p, bool fire)
    {
        if (p < 0) p = 0;
        if (Started && p == Position) return;
        double previous = Position;
        Position = p;
        if (p < Delay)
        {
            if (Captured && p < previous)
            {
                Completed = false;
                Evaluate(0, 0, false);
            }
            return;
        }
        if (!Captured)
        {
            Captured = true;
            Capture();
            if (State != TweenState.Active) return;
        }
        if (!Started)
        {
            Started = true;
            if (fire) Invoke(StartCallback);
            if (State != TweenState.Active) return;
        }
        double local = p - Delay;
        bool end = !Infinite && local >= LoopedDuration - EndTolerance;
        long cycle;
        double t;
        if (end)
        {
            cycle = Math.Max(0, Loops - 1);
            t = Duration;
        }
        else if (Duration <= 0)
        {
            cycle = 0;
            t = 0;
        }
        else
        {
            cycle = (long)Math.Floor(local / Duration);
            t = local - cycle * (double)Duration;
            Completed = false;
        }
        Evaluate(cycle, t, fire);
        if (State != TweenState.Active) return;
        if (fire) Invoke(UpdateCallback);
        if (State != TweenState.Active) return;
        if (end && !Completed)
        {
            Completed = true;
            if (fire) Invoke(CompleteCallback);
        }
    }

    /// <summary>Jumps to the end (an endless tween: to the end of the loop under way) and fires OnComplete.</summary>
    internal void CompleteNow()
    {
        if (State != TweenState.Active || (Completed && !Infinite)) return;
        if (Infinite)
        {
            double local = Math.Max(0, Position - Delay);
            long cycle = Duration > 0 ? (long)Math.Floor(local / Duration) : 0;
            Loops = (int)Math.Min(int.MaxValue, cycle + 1);
        }
        SafeGoto(FullDuration, true);
    }

    /// <summary>Goes to <paramref name="p"/>; a failure (a setter throwing) is logged and kills this tween quietly.</summary>
    internal bool SafeGoto(double p, bool fire)
    {
        try
        {
            Goto(p, fire);
            return true;
        }
        catch (Exception e)
        {
            Runner.Log.Error($"tween on {Describe()} failed and was killed: {e}");
            Runner.KillNode(this);
            return false;
        }
    }

    internal void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Runner.Log.Error($"tween callback on {Describe()} failed: {e}"); }
    }

    /// <summary>Called once when the tween is killed (sequences kill their children here).</summary>
    internal virtual void OnKilled() { }

    /// <summary>Clears every reference and setting before the object goes back to the pool.</summary>
    internal virtual void Reset()
    {
        State = TweenState.Pooled;
        Parent = null;
        Paused = Unscaled = false;
        AutoKill = true;
        Delay = Duration = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.Linear;
        Overshoot = EaseCurves.DefaultOvershoot;
        Period = 0;
        Target = Id = null;
        LinkObject = null;
        LinkComponent = null;
        StartCallback = UpdateCallback = CompleteCallback = KillCallback = null;
        Position = 0;
        Captured = Started = Completed = false;
    }

    internal string Describe() => Target switch
    {
        Transform t => t.GameObject.IsDestroyed ? t.GameObject.Name + " (destroyed)" : t.Path,
        Component c => c.ToString(),
        null => Id?.ToString() ?? GetType().Name,
        var o => o.ToString() ?? GetType().Name,
    };
}
