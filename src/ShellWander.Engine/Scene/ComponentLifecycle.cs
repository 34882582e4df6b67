/*
 * Moves components through their hooks using flags kept on the components themselves: Awoken,
 * EnabledCalled, Started and DestroyedFlag. Adding a component, or changing its enabled or active
 * state, ends in Activate or Deactivate, which run their hooks at once. A newly enabled component
 * waits in _pendingStart until RunPendingStarts calls Start and enters it in the hook lists that
 * RunFixed, RunUpdate and RunLate walk. Destroy requests wait in a queue until FlushDestroyed,
 * while DestroyObjectNow skips the queue.
 */
using ShellWander.Engine.Diagnostics;

namespace ShellWander.Engine.Scene;

/// <summary>
/// Runs component hooks at their points of the frame: Awake and OnEnable when a component becomes live, Start at
/// the next frame pass, the three per-frame passes, and deferred destruction at the end of the frame. A failing
/// hook is logged with the object's path and the frame goes on.
/// </summary>
public sealed class ComponentLifecycle
{
    internal const int FixedSlot = 0, UpdateSlot = 1, LateSlot = 2;

    private readonly Log _log;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly Queue<object> _destroyQueue = new();
    private readonly HookList _fixed = new(FixedSlot);
    private readonly HookList _update = new(UpdateSlot);
    private readonly HookList _late = new(LateSlot);

    internal ComponentLifecycle(Log log) => _log = log;

    /// <summary>Components that currently take the frame pass.</summary>
    public int UpdatingCount => _update.Count;

    internal void ComponentAdded(Component c)
    {
        // Set before Activate, because an OnEnable that disables its own component already reaches
        // RemoveFromPasses.
        c.HookSlots = new[] { -1, -1, -1 };
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    internal void ObjectActivated(Component c) => Activate(c);

    internal void ObjectDeactivated(Component c) => Deactivate(c);

    internal void ComponentEnabledChanged(Component c)
    {
        if (c.DestroyedFlag) return;
        if (c.Enabled) Activate(c); else Deactivate(c);
    }

    private void Activate(Component c)
    {
        // Enabling a component on an inactive object stops here; ObjectActivated brings it back
        // once the object becomes active.
        if (c.DestroyedFlag || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            // Set before the hook runs, so an Awake that toggles Enabled or the object's active
            // state cannot run itself again.
            c.Awoken = true;
            Invoke(c, HookMask.Awake);
            // Awake may have deactivated the object; OnEnable then waits for the next activation.
            // Enabled is tested only after this, so a disabled component still gets Awake.
            if (c.DestroyedFlag || !c.GameObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.EnabledCalled) return;
        c.EnabledCalled = true;
        Invoke(c, HookMask.OnEnable);
        if (!c.Started) _pendingStart.Add(c);
        else AddToPasses(c);
    }

    private void Deactivate(Component c)
    {
        // Pairs each OnDisable with an earlier OnEnable: a component that was never enabled leaves
        // here without a hook.
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        RemoveFromPasses(c);
        Invoke(c, HookMask.OnDisable);
    }

    private void AddToPasses(Component c)
    {
        if ((c.Hooks & HookMask.FixedUpdate) != 0) _fixed.Add(c);
        if ((c.Hooks & HookMask.Update) != 0) _update.Add(c);
        if ((c.Hooks & HookMask.LateUpdate) != 0) _late.Add(c);
    }

    private void RemoveFromPasses(Component c)
    {
        _fixed.Remove(c);
        _update.Remove(c);
        _late.Remove(c);
    }

    /// <summary>Runs Start for the components enabled since the last call, then lets them take the passes.</summary>
    internal void RunPendingStarts()
    {
        // Start hooks can enable further components, which land in _pendingStart while the batch
        // is being walked. If A's Start adds B, the second round starts B within this same call.
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBatch)
            {
                // A component disabled and re-enabled before its Start is listed twice; Started
                // drops the second entry. One skipped because it is disabled keeps Started false,
                // so its next Activate lists it again.
                if (c.Started || !c.IsActiveAndEnabled || !c.EnabledCalled) continue;
                c.Started = true;
                Invoke(c, HookMask.Start);
                if (c.IsActiveAndEnabled && c.EnabledCalled) AddToPasses(c);
            }
            _startBatch.Clear();
        }
    }

    internal void RunFixed() => _fixed.Run(HookMask.FixedUpdate, this);

    internal void RunUpdate() => _update.Run(HookMask.Update, this);

    internal void RunLate() => _late.Run(HookMask.LateUpdate, this);

    internal void Invoke(Component c, HookMask hook)
    {
        if ((c.Hooks & hook) == 0) return;
        try
        {
            switch (hook)
            {
                case HookMask.Awake: c.Awake(); break;
                case HookMask.OnEnable: c.OnEnable(); break;
                case HookMask.Start: c.Start(); break;
                case HookMask.FixedUpdate: c.FixedUpdate(); break;
                case HookMask.Update: c.Update(); break;
                case HookMask.LateUpdate: c.LateUpdate(); break;
                case HookMask.OnDisable: c.OnDisable(); break;
                case HookMask.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            // The exception ends here and the flags stay set, so a component whose Awake threw
            // still goes on to OnEnable.
            _log.Error($"{hook} failed on {c.GameObject.Transform.Path} ({c.GetType().Name}): {e}");
        }
    }

    internal void QueueDestroy(object target)
    {
        switch (target)
        {
            case GameObject go when !go.IsDestroyQueued && !go.IsDestroyed:
                go.IsDestroyQueued = true;
                _destroyQueue.Enqueue(go);
                break;
            case Component c when !c.DestroyQueued && !c.DestroyedFlag:
                c.DestroyQueued = true;
                _destroyQueue.Enqueue(c);
                break;
        }
    }

    /// <summary>True when something waits for destruction.</summary>
    public bool HasPendingDestroy => _destroyQueue.Count > 0;

    /// <summary>Applies every queued destruction, including those queued by OnDestroy hooks while it runs.</summary>
    internal void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var next = _destroyQueue.Dequeue();
            if (next is GameObject go) DestroyObjectNow(go);
            else if (next is Component c) DestroyComponentNow(c);
        }
    }

    /// <summary>Destroys at once (scene unloads use it). Descendants first, each object's components in order.</summary>
    internal void DestroyObjectNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.IsDestroyQueued = true;
        // Iterates over a copy, since each destroyed child detaches itself from this transform.
        foreach (var child in go.Transform.Children.ToArray()) DestroyObjectNow(child.GameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponentCore(c);
        go.Engine.Routines.StopAll(go);
        go.IsDestroyed = true;
        var parent = go.Transform.Parent;
        if (parent is not null)
        {
            parent.DetachChildForDestroy(go.Transform);
            go.Transform.ClearParentForDestroy();
        }
        else
        {
            go.Engine.Scenes.RemoveRoot(go);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.DestroyedFlag) return;
        DestroyComponentCore(c);
        c.GameObject.RemoveComponentEntry(c);
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.DestroyedFlag) return;
        Deactivate(c);
        c.Engine.Routines.StopAll(c);
        // A component whose object was never active had no Awake, so it gets no OnDestroy either.
        if (c.Awoken) Invoke(c, HookMask.OnDestroy);
        c.DestroyedFlag = true;
        // Repeats the removal in Deactivate, because a hook that toggles Enabled during teardown
        // can put a started component back into the lists.
        RemoveFromPasses(c);
    }
}
