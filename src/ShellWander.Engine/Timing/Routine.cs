using System.Collections;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Timing;

/// <summary>
/// A resumable routine hosted by a component's object. It runs to its first wait when started, then resumes in
/// the routine pass of the frame (after the frame pass) or, for <see cref="WaitForEndOfFrame"/>, after drawing.
/// Yield null or <see cref="WaitForNextFrame"/> (next frame), <see cref="WaitForSeconds"/> (scaled time),
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, an <see cref="IWait"/>, another
/// <see cref="Routine"/> (until it ends) or a nested enumerator (run in place). It ends without finishing when
/// its host object is destroyed or deactivated, or its component destroyed.
/// </summary>
public sealed class Routine : IWait
{
    internal enum WaitKind { None, NextFrame, Scaled, Real, EndOfFrame, Custom, Other }

    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal double Until;
    internal long Since;
    internal IWait? Custom;

    internal Routine(Component host, IEnumerator body)
    {
        Host = host;
        Stack.Push(body);
    }

    /// <summary>The component that started the routine.</summary>
    public Component Host { get; }

    /// <summary>Ran to its end.</summary>
    public bool IsFinished { get; internal set; }

    /// <summary>Ended early: stopped, its host went away, or it failed.</summary>
    public bool IsStopped { get; internal set; }

    /// <summary>Finished or stopped.</summary>
    public bool IsDone => IsFinished || IsStopped;

    bool IWait.KeepWaiting => !IsDone;

    /// <summary>Ends the routine where it waits; its remaining steps never run.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsStopped = true;
        Stack.Clear();
    }
}

/// <summary>Runs every routine of the engine at its point of the frame.</summary>
public sealed class RoutineRunner
{
    private readonly EngineCore _engine;
    private readonly List<Routine> _routines = new();
    private bool _inEndOfFrame;

    internal RoutineRunner(EngineCore engine) => _engine = engine;

    /// <summary>Routines still under way.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (!r.IsDone) n++;
            return n;
        }
    }

    internal Routine Start(Component host, IEnumerator body)
    {
        var routine = new Routine(host, body);
        if (host.IsDestroyed || !host.GameObject.ActiveInHierarchy)
        {
            _engine.Log.Error($"routine not started: '{host.GameObject.Transform.Path}' is inactive or destroyed");
            routine.IsStopped = true;
            return routine;
        }
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    internal Routine Start(Component host, IEnumerator<object?> body) => Start(host, (IEnumerator)body);

    internal void StopAll(Component host)
    {
        foreach (var r in _routines) if (r.Host == host) r.Stop();
    }

    internal void StopAll(GameObject host)
    {
        foreach (var r in _routines) if (r.Host.GameObject == host) r.Stop();
    }

    /// <summary>The routine pass: resumes routines whose wait is over (not those waiting for the end of the frame).</summary>
    internal void RunFramePass()
    {
        long frame = _engine.Time.FrameCount;
        int end = _routines.Count;
        for (int i = 0; i < end; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Since >= frame) continue;
            bool ready = r.Kind switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.Scaled => _engine.Time.FrameTime >= r.Until,
                Routine.WaitKind.Real => _engine.Time.RealtimeSinceStartup >= r.Until,
                Routine.WaitKind.Custom or Routine.WaitKind.Other => !r.Custom!.KeepWaiting,
                _ => false,
            };
            if (ready) Step(r);
        }
        Sweep();
    }

    /// <summary>After drawing: resumes routines waiting for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        try
        {
            int end = _routines.Count;
            for (int i = 0; i < end; i++)
            {
                var r = _routines[i];
                if (!r.IsDone && r.Kind == Routine.WaitKind.EndOfFrame && r.Since <= _engine.Time.FrameCount) Step(r);
            }
        }
        finally
        {
            _inEndOfFrame = false;
        }
        Sweep();
    }

    private void Sweep()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
            if (!_routines[i].IsDone) _routines[w++] = _routines[i];
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

    private void Step(Routine r)
    {
        while (!r.IsDone)
        {
            if (r.Host.IsDestroyed || !r.Host.GameObject.ActiveInHierarchy) { r.Stop(); return; }
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _engine.Log.Error($"routine failed on {r.Host.GameObject.Transform.Path} ({r.Host.GetType().Name}): {e}");
                r.Stop();
                return;
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsFinished = true; return; }
                continue; // the parent resumes at once
            }
            if (SetWait(r, top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when the yielded value is a nested enumerator to run now.</summary>
    private bool SetWait(Routine r, object? yielded)
    {
        long frame = _engine.Time.FrameCount;
        r.Custom = null;
        r.Since = frame;
        switch (yielded)
        {
            case null:
            case WaitForNextFrame:
                r.Kind = Routine.WaitKind.NextFrame;
                return true;
            case WaitForSeconds s:
                r.Kind = Routine.WaitKind.Scaled;
                r.Until = _engine.Time.FrameTime + s.Seconds;
                return true;
            case WaitForSecondsRealtime s:
                r.Kind = Routine.WaitKind.Real;
                r.Until = _engine.Time.RealtimeSinceStartup + s.Seconds;
                return true;
            case WaitForEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                // Yielded while the end-of-frame stage runs: wait for the next frame's end.
                r.Since = _inEndOfFrame ? frame + 1 : frame;
                return true;
            case Routine other:
                if (other == r) throw new InvalidOperationException("a routine cannot wait for itself");
                r.Kind = Routine.WaitKind.Other;
                r.Custom = other;
                return true;
            case IWait wait:
                r.Kind = Routine.WaitKind.Custom;
                r.Custom = wait;
                return true;
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            default:
                // Any other value waits one frame, as yielding null does.
                r.Kind = Routine.WaitKind.NextFrame;
                return true;
        }
    }
}
